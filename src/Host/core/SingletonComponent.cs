using Engine;

/// <summary>
/// Base of every manager: one component per process on a scene object of its own, named after the
/// class, kept across scene loads and never created twice.
/// </summary>
public abstract class SingletonComponent<T> : Behaviour where T : SingletonComponent<T>
{
    private static readonly Dictionary<Type, T> s_instanceDic = new();

    public static bool IsCreate { get; private set; }

    /// <summary>
    /// The singleton, created on first use. Read while the singleton is being created (from its own
    /// constructor or creation callback) it gives null instead of failing: the entry is stored only once
    /// the add has returned.
    /// </summary>
    public static T Instance
    {
        get
        {
            CreateInstance();
            return s_instanceDic.GetValueOrDefault(typeof(T))!;
        }
    }

    /// <summary>The singleton if its creation has finished, without creating it; null before.</summary>
    protected static T? CreatedInstance => s_instanceDic.GetValueOrDefault(typeof(T));

    public static void CreateInstance()
    {
        if (!CanAddInstance()) return;
        var go = new SceneObject(typeof(T).Name);
        var component = go.AddComponent<T>();
        s_instanceDic[typeof(T)] = component;
        SceneManager.DontDestroyOnLoad(go);
    }

    public static bool CanAddInstance()
    {
        if (IsCreate) return false;
        IsCreate = true;
        return true;
    }

    /// <summary>Forgets the singleton so a fresh engine can make it again; for a new boot of the process' host.</summary>
    internal static void ResetForNewProcess()
    {
        s_instanceDic.Clear();
        IsCreate = false;
    }
}
