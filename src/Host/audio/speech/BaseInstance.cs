using Engine;

namespace Skegn;

/// <summary>A component made on first use on an object of its own, named after its class; not kept across scene loads.</summary>
public abstract class BaseInstance<T> : Behaviour where T : BaseInstance<T>
{
    private static T? s_instance;

    public static T Instance
    {
        get
        {
            if (EngineObject.IsLive(s_instance)) return s_instance!;
            s_instance = new SceneObject(typeof(T).Name).AddComponent<T>();
            return s_instance;
        }
    }
}
