using Engine;

/// <summary>
/// The one-per-process slot behind the component singleton bases: the component on a scene object of
/// its own, named after its class without namespace, kept across scene loads, made at most once. The
/// slot is a part of the engine runtime, so each boot (a new process of the host) starts it empty.
/// </summary>
internal static class SingletonSlot<T> where T : Component
{
    /// <summary>The slot in one boot.</summary>
    internal sealed class State
    {
        public T? Instance;
        public bool IsCreate;
    }

    private static State S => EngineRuntime.Current.Part<State>();

    public static bool IsCreate => S.IsCreate;

    /// <summary>The component once its add has returned; null before (and while its creation callback runs).</summary>
    public static T? Created => S.Instance;

    public static bool CanAdd()
    {
        var s = S;
        if (s.IsCreate) return false;
        s.IsCreate = true;
        return true;
    }

    public static void Create()
    {
        if (!CanAdd()) return;
        var go = new SceneObject(typeof(T).Name);
        S.Instance = go.AddComponent<T>();
        SceneManager.DontDestroyOnLoad(go);
    }
}
