using System.Reflection;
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
        var type = ResolveBridge(luaBridge);
        if (type is null || !typeof(Component).IsAssignableFrom(type) || !typeof(ILuaBridge).IsAssignableFrom(type))
            throw new InvalidOperationException($"LuaRunBehaviour on '{SceneObject.Name}': '{luaBridge}' is not a Lua bridge component.");
        LuaUtils.AddL(SceneObject, luaName, type);
    }

    /// <summary>The app's classes first, then the loaded assemblies; an assembly part never loads an assembly.</summary>
    private static Type? ResolveBridge(string name)
    {
        if (!name.Contains(',')) return ClassRegistry.FindType(name);
        return Type.GetType(name, LoadedAssembly, null, throwOnError: false);
    }

    private static Assembly? LoadedAssembly(AssemblyName wanted) =>
        AppDomain.CurrentDomain.GetAssemblies().FirstOrDefault(a => AssemblyName.ReferenceMatchesDefinition(wanted, a.GetName()));
}
