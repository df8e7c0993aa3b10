using Engine;

/// <summary>
/// The first active <typeparamref name="T"/> in the loaded scenes, looked up once and remembered,
/// a miss included.
/// </summary>
public class BaseInstance<T> : Behaviour where T : Behaviour
{
    private static readonly Dictionary<Type, T?> s_instanceDic = new();

    public static T? Instance
    {
        get
        {
            if (!s_instanceDic.TryGetValue(typeof(T), out var found))
            {
                found = FindFirst();
                s_instanceDic[typeof(T)] = found;
            }
            return found;
        }
    }

    private static T? FindFirst()
    {
        foreach (var scene in SceneManager.LoadedScenes)
            foreach (var root in scene.GetRootObjects())
            {
                var hit = root.GetComponentInChildren<T>();
                if (hit is not null) return hit;
            }
        return null;
    }
}
