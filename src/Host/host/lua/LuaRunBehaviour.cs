using Engine;

/// <summary>Binds the module named in its template to its object when it is created.</summary>
public sealed class LuaRunBehaviour : Behaviour
{
    public string luaName = string.Empty;

    /// <summary>The class name of the bridge component to add.</summary>
    public string luaBridge = string.Empty;

    protected override void Awake()
    {
        // The name comes from template data: only a bridge component already loaded may be added.
        var type = ClassRegistry.FindLoadedType(luaBridge);
        if (type is null || !typeof(Component).IsAssignableFrom(type) || !typeof(ILuaBridge).IsAssignableFrom(type))
            throw new InvalidOperationException($"LuaRunBehaviour on '{SceneObject.Name}': '{luaBridge}' is not a Lua bridge component.");
        LuaUtils.AddL(SceneObject, luaName, type);
    }
}
