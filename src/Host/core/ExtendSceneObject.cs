using Engine;
using LuaBinding;

[LuaExport]
public static class ExtendSceneObject
{
    /// <summary>The object's live component of that type, or a new one added to it.</summary>
    public static Component? GetOrAddComponent(this SceneObject go, Type type) => go.GetComponent(type) ?? go.AddComponent(type);

    public static T GetOrAddComponent<T>(this SceneObject go) where T : Component => go.GetComponent<T>() ?? go.AddComponent<T>();
}
