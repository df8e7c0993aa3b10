using Engine;

/// <summary>
/// The one-per-process slot behind the component singleton bases: the component on a scene object of
/// its own, named after its class without namespace, kept across scene loads, made at most once.
/// </summary>
internal static class SingletonSlot<T> where T : Component
{
    private static T? s_instance;

    public static bool IsCreate { get; private set; }

    /// <summary>The component once its add has returned; null before (and while its creation callback runs).</summary>
    public static T? Created => s_instance;

    public static bool CanAdd()
    {
        if (IsCreate) return false;
        IsCreate = true;
        return true;
    }

    public static void Create()
    {
        if (!CanAdd()) return;
        var go = new SceneObject(typeof(T).Name);
        s_instance = go.AddComponent<T>();
        SceneManager.DontDestroyOnLoad(go);
    }

    /// <summary>Forgets the singleton so a fresh engine can make it again; for a new boot of the host in one process.</summary>
    public static void Reset()
    {
        s_instance = null;
        IsCreate = false;
    }
}
