/*
 * Sends failures back and forth between Lua and C# and checks that each comes back as an ordinary
 * Lua error and leaves the environment usable. The first test repeats three kinds of failure in
 * bulk with collections in between, the second nests a host call inside a script that a host call
 * started. The script sees only AddL's general message, so the real causes are looked for in the
 * fixture's log.
 */
using Engine;
using LuaBinding;

namespace Host.Tests.Lua;

public sealed class ErrorProtocolTests : IDisposable
{
    private const string HiddenError = "添加的go对象不能是隐藏状态, 否则无法执行Awake, 不能正常初始化lua脚本!!!!";

    private readonly LuaHostFixture _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Each failure starts in Lua and goes down through AddL, the component's creation, require and the module
    /// searcher before it comes back up as a Lua error: a missing module, an unreadable bundle, a failing module.
    /// </summary>
    [Fact]
    public void Ten_thousand_errors_through_the_whole_chain_come_back_as_Lua_errors()
    {
        // Makes the load of this module throw inside the host, unlike "Failing", which loads and
        // then raises its error in Lua.
        _host.Exploding.Add("Unreadable.lua.bytes");
        _host.AddModule("Failing", "error('module failed')");
        LuaHostFixture.Eval("""
            local SceneObject, EngineObject = CS.Engine.SceneObject, CS.Engine.EngineObject
            local names = { "Missing", "Unreadable", "Failing" }
            function burst(first, count)
              local caught = 0
              for i = first, first + count - 1 do
                local go = SceneObject("host")
                local ok, e = pcall(go.AddL, go, names[i % 3 + 1])
                if not ok and string.find(e, "隐藏状态", 1, true) then caught = caught + 1 end
                EngineObject.DestroyImmediate(go)
              end
              collectgarbage()
              return caught
            end
            """);
        var burst = LuaHostFixture.Lua.DoString("return burst", "=t")[0] as LuaFunction;

        var caught = 0L;
        // Twenty batches of 500. The running index is passed on, so i % 3 keeps rotating across
        // batches: 0 is Missing, 1 Unreadable, 2 Failing.
        for (var first = 0; first < 10_000; first += 500)
        {
            caught += (long)burst!.Call(first, 500)[0]!;
            // Finalizers run first, so that the tick after them can release what they handed back
            // to the environment.
            GC.Collect();
            GC.WaitForPendingFinalizers();
            LuaHostFixture.Lua.Tick();
        }

        Assert.Equal(10_000L, caught);
        var logged = _host.Logs.Errors.ToArray();
        // Exactly one entry for each failure: none is lost and none is logged again on its way up.
        Assert.Equal(10_000, logged.Length);
        Assert.Contains(logged, e => e.Contains("no module 'Missing' in the host searcher"));
        Assert.Contains(logged, e => e.Contains("the bundle of Unreadable.lua.bytes is unreadable"));
        Assert.Contains(logged, e => e.Contains("Failing:1: module failed"));
        Assert.Equal(4L, LuaHostFixture.Eval("return 2 + 2"));
    }

    [Fact]
    public void An_error_raised_by_a_script_inside_a_host_call_inside_a_script_keeps_its_message()
    {
        _host.AddModule("Nested", """
            local C = {}
            C.__index = C
            function C.new() return setmetatable({}, C) end
            function C:Awake()
              local ok, e = pcall(function() self.CS:AddL("Missing") end)
              inner = e
              error("outer " .. tostring(ok), 0)
            end
            return C
            """);

        // Only the inner AddL fails for its caller. The error that Awake raises afterwards is
        // logged, so the outer pcall returns true and e is the bound instance.
        var result = LuaHostFixture.Eval("""
            local go = CS.Engine.SceneObject("outer")
            local ok, e = pcall(go.AddL, go, "Nested")
            return tostring(ok) .. "|" .. e.CS.LuaName .. "|" .. inner
            """);

        var parts = Assert.IsType<string>(result).Split('|');
        Assert.Equal("true", parts[0]);
        Assert.Equal("Nested", parts[1]);
        // Compares the end only, because Lua may put a position in front of the message.
        Assert.EndsWith(HiddenError, parts[2]);
        Assert.Contains(_host.Logs.Errors, e => e.Contains("outer false"));
    }
}
