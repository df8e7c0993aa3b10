using Engine;
using LuaBinding;

/// <summary>
/// Makes Lua instances: requires a module, calls its class's "new" and stores the bound component in the
/// instance's "CS"; binds modules to scene objects through bridge components.
/// </summary>
[LuaExport]
public static class LuaUtils
{
    private const string ClassContractError = "lua脚本必须按照面向对象标准写法, 具体请参照其他脚本";
    private const string NotBridgeError = "传入的type类型必须实现ILuaBridge接口!!!!";
    private const string HiddenObjectError = "添加的go对象不能是隐藏状态, 否则无法执行Awake, 不能正常初始化lua脚本!!!!";

    // The module name goes to require as an argument, never into source text.
    private const string RequireSource = "return function(name) return require(name) end";

    private static LuaFunction? s_require;

    /// <summary>A new instance of the class the module <paramref name="luaName"/> returns, with "CS" set to <paramref name="obj"/>.</summary>
    public static LuaTable RunScript(string luaName, Component obj)
    {
        var results = Require(LuaManager.LuaEnv).Call(luaName);
        try
        {
            // A first load also gives the loader's data: only the module's value counts.
            if (results.Length == 0 || results[0] is not LuaTable luaClass) throw new InvalidOperationException(ClassContractError);
            var instance = NewInstance(luaClass);
            instance.Set("CS", obj);
            return instance;
        }
        finally
        {
            Release(results);
        }
    }

    public static LuaTable RunScript(string luaName) => RunScript(luaName, typeof(LuaBaseBehaviour));

    /// <summary>Binds the module on a new root object named "Lua: " followed by the module name.</summary>
    public static LuaTable RunScript(string luaName, Type type) => AddL(new SceneObject("Lua: " + luaName), luaName, type);

    public static LuaTable RunScript(SceneObject go, string luaName, Type type) => AddL(go, luaName, type);

    /// <summary>
    /// Adds a bridge of class <paramref name="type"/> to <paramref name="go"/> and gives its instance. The component
    /// stays on the object when this fails.
    /// </summary>
    public static LuaTable AddL(this SceneObject go, string luaName, Type type)
    {
        var bridge = LuaManager.Bridge(go, luaName, type) ?? throw new InvalidOperationException(NotBridgeError);
        if (EngineObject.IsNull(bridge.Mono)) throw new InvalidOperationException(HiddenObjectError);
        return bridge.LuaObj!;
    }

    public static LuaTable AddL(this SceneObject go, string luaName) => AddL(go, luaName, typeof(LuaBaseBehaviour));

    /// <summary>The engine's null test: true for null and for destroyed objects.</summary>
    public static bool IsNull(this EngineObject? o) => EngineObject.IsNull(o);

    private static LuaTable NewInstance(LuaTable luaClass)
    {
        using var create = luaClass.Get<LuaFunction>("new") ?? throw new InvalidOperationException(ClassContractError);
        var made = create.Call();
        if (made is [LuaTable instance, ..])
        {
            Release(made.AsSpan(1));
            return instance;
        }
        Release(made);
        throw new InvalidOperationException(ClassContractError);
    }

    private static LuaFunction Require(LuaEnv env)
    {
        if (s_require is { } cached && ReferenceEquals(cached.Env, env)) return cached;
        s_require?.Dispose();
        s_require = (LuaFunction)env.DoString(RequireSource, "=require")[0]!;
        return s_require;
    }

    /// <summary>Drops the cached function of a dropped environment, which would otherwise keep it reachable.</summary>
    internal static void Forget(LuaEnv env)
    {
        if (s_require is not { } cached || !ReferenceEquals(cached.Env, env)) return;
        cached.Dispose();
        s_require = null;
    }

    private static void Release(ReadOnlySpan<object?> values)
    {
        foreach (var v in values) (v as LuaHandle)?.Dispose();
    }
}
