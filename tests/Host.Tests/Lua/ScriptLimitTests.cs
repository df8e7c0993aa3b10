/*
 * Runs Lua that never returns or keeps allocating, under limits small enough for a test to hit.
 * The limits reach the host as settings when the fixture is built, and the tests read the outcome
 * from the captured log, a Lua global or the thrown exception.
 */
using Engine;

namespace Host.Tests.Lua;

/// <summary>The app's Lua limits come from its settings; a component stuck in a loop or eating memory does not hold the frame.</summary>
public sealed class ScriptLimitTests : IDisposable
{
    private readonly LuaHostFixture _host = new(new Dictionary<string, string?>
    {
        ["Lua:WatchdogSeconds"] = "1",
        ["Lua:MemoryCeilingMB"] = "32",
    });

    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_component_whose_Update_never_ends_is_stopped_and_the_others_go_on()
    {
        _host.AddModule("Spinner", "local C = {} C.__index = C function C.new() return setmetatable({}, C) end function C:Update() while true do end end return C");
        _host.AddModule("Counter", "local C = {} C.__index = C function C.new() return setmetatable({}, C) end function C:Update() updates = (updates or 0) + 1 end return C");
        LuaUtils.AddL(new SceneObject("spinner"), "Spinner");
        LuaUtils.AddL(new SceneObject("counter"), "Counter");

        _host.Step(2);

        Assert.Equal(2L, LuaHostFixture.Eval("return updates"));
        // One error for each of the two frames: a stopped Update is called again in the next
        // frame, so this test takes about two seconds.
        Assert.Equal(2, _host.Logs.Errors.Count(e => e.Contains("ran longer than 1 s and was stopped")));
    }

    [Fact]
    public void A_script_past_the_memory_setting_ends_with_an_error()
    {
        // The table keeps each string reachable, so garbage collection cannot free them and memory
        // grows until the ceiling is met.
        var e = Assert.Throws<LuaBinding.LuaException>(() => LuaHostFixture.Eval("local t = {} for i = 1, math.huge do t[i] = tostring(i) end"));
        Assert.Contains("memory ceiling of 32 MiB", e.Message);
        Assert.Equal(TimeSpan.FromSeconds(1), LuaManager.LuaEnv.Limits.CallTime);
    }
}
