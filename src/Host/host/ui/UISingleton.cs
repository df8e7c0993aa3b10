using Engine;

/// <summary>A UI base made once per process on a scene object of its own named after the class, kept across scene loads.</summary>
public abstract class UISingleton<T> : UIBaseInit where T : UISingleton<T>
{
    private static readonly Dictionary<Type, T> s_instanceDic = new();

    public static bool IsCreate { get; private set; }

    public static T Instance
    {
        get
        {
            CreateInstance();
            return s_instanceDic.GetValueOrDefault(typeof(T))!;
        }
    }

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
}
