using Engine;
using LuaBinding;

[LuaExport]
public static class ExtendComponent
{
    /// <summary>The live component of that type on the component's object, or a new one added there.</summary>
    public static Component? GetOrAddComponent(this Component component, Type type) =>
        ExtendSceneObject.GetOrAddComponent(component.SceneObject, type);

    public static T GetOrAddComponent<T>(this Component component) where T : Component =>
        ExtendSceneObject.GetOrAddComponent<T>(component.SceneObject);
}
