/// <summary>
/// Stand-ins for members the UI manager does not have yet, with the behaviour they
/// have before any screen exists. A member of the class itself always wins over these, so
/// each line goes as soon as the real member is there.
/// </summary>
public static class PendingMembers
{
    extension(UIManager)
    {
        public static void RegisterUIChangeObserver(IOnUIChange observer) { }

        public static void UnRegisterUIChangeObserver(IOnUIChange observer) { }
    }

    extension(UIManager manager)
    {
        public string NextStatusUI => "Default";
    }
}
