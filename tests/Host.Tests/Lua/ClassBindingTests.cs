/*
 * Checks how a Lua module becomes a bound instance: what counts as a class, what RunScript and
 * AddL do with it, and how LuaRunBehaviour picks its bridge by name. The tests register module
 * source with the fixture, bind it from C# or from a script, then read CS, LuaName and LuaObj to
 * see which instance met which component. Failures are compared by exact message where the caller
 * receives them, and searched for in the log where they happen during activation.
 */
using Engine;
using LuaBinding;

namespace Host.Tests.Lua;

public sealed class ClassBindingTests : IDisposable
{
    /// <summary>
    /// The three messages are compared as whole strings, so a change of wording in the host must be
    /// repeated here.
    /// </summary>
    private const string ContractError = "lua脚本必须按照面向对象标准写法, 具体请参照其他脚本";
    private const string NotBridgeError = "传入的type类型必须实现ILuaBridge接口!!!!";
    private const string HiddenError = "添加的go对象不能是隐藏状态, 否则无法执行Awake, 不能正常初始化lua脚本!!!!";

    /// <summary>A class that records how many arguments "new" got.</summary>
    private const string Plain = """
        local C = { __name = "Plain" }
        C.__index = C
        function C.new(...) return setmetatable({ argc = select("#", ...) }, C) end
        return C
        """;

    private readonly LuaHostFixture _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The first require of a module also returns loader data as a second value. An argc of 0 shows
    /// that this value is not passed on to new.
    /// </summary>
    [Fact]
    public void RunScript_makes_a_new_instance_with_CS_each_time_even_on_the_first_two_valued_require()
    {
        _host.AddModule("Plain", Plain);
        var owner = new SceneObject("owner").AddComponent<Collider>();

        var first = LuaUtils.RunScript("Plain", owner);
        var second = LuaUtils.RunScript("Plain", owner);

        Assert.NotEqual(first, second);
        Assert.Same(owner, first.Get<Collider>("CS"));
        Assert.Same(owner, second.Get<Collider>("CS"));
        Assert.Equal(0L, first.Get<long>("argc"));
    }

    /// <summary>
    /// The cases are no return value, a string, a table without new, a new that returns nothing and
    /// a new that returns a number. Where a table was built it is kept in the global made, so the
    /// test can see that CS was not written to it.
    /// </summary>
    [Theory]
    [InlineData("made = {}")]
    [InlineData("return 'a class'")]
    [InlineData("return {}")]
    [InlineData("return { new = function() made = {} end }")]
    [InlineData("return { new = function() made = {} return 7 end }")]
    public void A_module_that_is_not_a_class_fails_before_CS_is_set(string source)
    {
        _host.AddModule("Bad", source);
        var owner = new SceneObject("owner").AddComponent<Collider>();

        var e = Assert.ThrowsAny<Exception>(() => LuaUtils.RunScript("Bad", owner));

        Assert.Equal(ContractError, e.Message);
        Assert.Equal(true, LuaHostFixture.Eval("return made == nil or made.CS == nil"));
    }

    [Fact]
    public void An_error_in_new_reaches_the_caller_with_its_message()
    {
        // Level 0 keeps Lua from adding a position to the message, so it can be compared exactly.
        _host.AddModule("Throws", "return { new = function() error('no instance today', 0) end }");

        var e = Assert.Throws<LuaException>(() => LuaUtils.RunScript("Throws", new SceneObject("o").AddComponent<Collider>()));

        Assert.Equal("no instance today", e.Message);
    }

    [Fact]
    public void A_module_name_is_never_read_as_source()
    {
        // If the name were pasted into a quoted require call, its quote would end the string and
        // the assignment would run. Instead the whole text is looked up as a module name, and
        // injected stays nil.
        var e = Assert.Throws<LuaException>(() => LuaUtils.RunScript("x') injected = true --", new SceneObject("o").AddComponent<Collider>()));

        Assert.Contains("module 'x') injected = true --' not found", e.Message);
        Assert.Null(LuaHostFixture.Eval("return injected"));
    }

    /// <summary>
    /// Given a type in place of a component, RunScript has to make the object itself, which is why
    /// the name and the missing parent are checked.
    /// </summary>
    [Fact]
    public void RunScript_with_a_class_binds_on_a_new_root_object_named_after_the_module()
    {
        _host.AddModule("Plain", Plain);

        var instance = LuaUtils.RunScript("Plain", typeof(LuaUIStateBehaviour));

        var bridge = Assert.IsType<LuaUIStateBehaviour>(instance.Get<LuaUIStateBehaviour>("CS"));
        Assert.Equal("Lua: Plain", bridge.SceneObject.Name);
        Assert.Null(bridge.Transform.Parent);
        Assert.Equal("Plain", bridge.LuaName);
        Assert.Same(bridge, bridge.Mono);
    }

    [Fact]
    public void AddL_on_an_inactive_object_fails_and_its_component_binds_the_latest_bridged_name_on_activation()
    {
        _host.AddModule("Plain", Plain);
        // The same source under another __name, so the bound instance can tell which module it
        // came from.
        _host.AddModule("Other", Plain.Replace("\"Plain\"", "\"Other\""));
        var go = new SceneObject("hidden");
        go.SetActive(false);

        var e = Assert.Throws<InvalidOperationException>(() => LuaUtils.AddL(go, "Plain"));
        Assert.Equal(HiddenError, e.Message);
        // The failed call leaves its component on the object, still unbound because Awake has not
        // run.
        var waiting = Assert.Single(go.GetComponents<LuaBaseBehaviour>());
        Assert.Null(waiting.Mono);

        // The name to bind is shared by all bridges and not stored in the waiting component. This
        // call replaces "Plain" with "Other", and activation then picks up the later name.
        LuaManager.Bridge(new SceneObject("elsewhere"), "Other", typeof(LuaBaseBehaviour));
        go.SetActive(true);

        Assert.Equal("Other", waiting.LuaName);
        Assert.Equal("Other", waiting.LuaObj!.Get<string>("__name"));
    }

    [Fact]
    public void AddL_with_a_component_that_is_not_a_bridge_fails_and_leaves_the_component()
    {
        var go = new SceneObject("plain");

        // No module called "Plain" is registered here, so the message about the type shows that
        // the class is judged without loading the script.
        var e = Assert.Throws<InvalidOperationException>(() => LuaUtils.AddL(go, "Plain", typeof(Collider)));

        Assert.Equal(NotBridgeError, e.Message);
        Assert.NotNull(go.GetComponent<Collider>());
    }

    [Fact]
    public void Scripts_call_AddL_on_scene_objects_and_catch_its_errors()
    {
        _host.AddModule("Plain", Plain);

        var result = LuaHostFixture.Eval("""
            local go = CS.Engine.SceneObject("scripted")
            local inst = go:AddL("Plain", CS.LuaUIPopupBehaviour)
            local hidden = CS.Engine.SceneObject("hidden")
            hidden:SetActive(false)
            local ok, e = pcall(hidden.AddL, hidden, "Plain")
            return inst.CS.LuaName .. "|" .. tostring(inst.CS == go:GetComponent(CS.LuaUIPopupBehaviour)) .. "|" .. tostring(ok) .. "|" .. e
            """);

        // The error carries the position of the pcall, which is the fifth line of the script.
        // Adding a line above it changes the number and breaks this replacement.
        Assert.Equal("Plain|true|false|" + HiddenError, Assert.IsType<string>(result).Replace("test:5: ", ""));
    }

    [Fact]
    public void IsNull_is_true_for_a_destroyed_object_a_script_still_holds()
    {
        var result = LuaHostFixture.Eval("""
            local go = CS.Engine.SceneObject("doomed")
            local before = go:IsNull()
            CS.Engine.EngineObject.DestroyImmediate(go)
            held = go
            return tostring(before) .. "," .. tostring(go:IsNull())
            """);
        Assert.Equal("false,true", result);

        // Several ticks give the environment the chance to release proxies of dead objects. The
        // one still held by the script must keep answering.
        for (var i = 0; i < 4; i++) LuaHostFixture.Lua.Tick();
        Assert.Equal(true, LuaHostFixture.Eval("return held:IsNull()"));
    }

    [Theory]
    [InlineData("LuaUIStateBehaviour", typeof(LuaUIStateBehaviour))]
    [InlineData("LuaPhysicsBehaviour, Host", typeof(LuaPhysicsBehaviour))]
    public void LuaRunBehaviour_binds_its_module_with_the_bridge_class_it_names(string bridgeName, Type expected)
    {
        _host.AddModule("Plain", Plain);
        var go = new SceneObject("templated");
        // The object stays inactive while the two names are filled in, because LuaRunBehaviour
        // reads them when it wakes. The first case gives a bare class name, the second adds the
        // assembly.
        go.SetActive(false);
        var run = go.AddComponent<LuaRunBehaviour>();
        run.luaName = "Plain";
        run.luaBridge = bridgeName;

        go.SetActive(true);

        var bridge = Assert.IsAssignableFrom<ILuaBridge>(go.GetComponent(expected));
        Assert.Equal("Plain", bridge.LuaName);
        Assert.NotNull(bridge.LuaObj);
    }

    /// <summary>
    /// The names stand for a component that is not a bridge, a class that does not exist, a loaded
    /// class that is no component, and an assembly that is not loaded. Each must end in a log
    /// entry, since activation gives the caller no exception.
    /// </summary>
    [Theory]
    [InlineData("Engine.Collider")]
    [InlineData("NoSuchClass")]
    [InlineData("System.IO.FileStream, System.Private.CoreLib")]
    [InlineData("LuaBaseBehaviour, NotLoadedAnywhere")]
    public void LuaRunBehaviour_adds_nothing_for_a_name_that_is_not_a_loaded_bridge(string bridgeName)
    {
        var go = new SceneObject("templated");
        go.SetActive(false);
        var run = go.AddComponent<LuaRunBehaviour>();
        run.luaName = "Plain";
        run.luaBridge = bridgeName;

        go.SetActive(true);

        // LuaRunBehaviour is one of the two components, so an added bridge would make three.
        Assert.Equal(2, go.GetComponents<Component>().Length);
        Assert.Contains(_host.Logs.Errors, e => e.Contains($"'{bridgeName}' is not a Lua bridge component"));
    }
}
