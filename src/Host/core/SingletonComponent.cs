using Engine;

/// <summary>
/// Base of every manager: one component per process on a scene object of its own, named after the
/// class, kept across scene loads and never created twice.
/// </summary>
public abstract class SingletonComponent<T> : Behaviour where T : SingletonComponent<T>
{
    public static bool IsCreate => SingletonSlot<T>.IsCreate;

    /// <summary>
    /// The singleton, created on first use. Read while the singleton is being created (from its own
    /// constructor or creation callback) it gives null instead of failing: the component is stored only
    /// once the add has returned.
    /// </summary>
    public static T Instance
    {
        get
        {
            CreateInstance();
            return SingletonSlot<T>.Created!;
        }
    }

    /// <summary>The singleton if its creation has finished, without creating it; null before.</summary>
    protected static T? CreatedInstance => SingletonSlot<T>.Created;

    public static void CreateInstance() => SingletonSlot<T>.Create();

    public static bool CanAddInstance() => SingletonSlot<T>.CanAdd();
}
