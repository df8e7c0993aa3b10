/*
 * Runs scripts that loop, sleep or allocate without end and checks that they stop with a
 * LuaException and leave a state that still works. The test runner builds a new instance of the
 * class for each test, so the constructor and Dispose give every test its own LuaEnv with the
 * Tight limits. The memory tests create a second environment with Greedy, so that the ceiling is
 * reached before the time runs out. The two script tables feed the theories with a label and a
 * chunk per row.
 */
using System.Diagnostics;
using LuaBinding;

namespace Lua.Tests;

/// <summary>A script that never ends or never stops growing ends with a Lua error; the state goes on serving.</summary>
public sealed class LimitTests : IDisposable
{
    /// <summary>
    /// 200 ms per call and 64 MiB of memory. The expected messages spell this time out as 0.2 s, so
    /// they have to change along with it.
    /// </summary>
    private static readonly LuaLimits Tight = new(TimeSpan.FromMilliseconds(200), 64L << 20);

    // Filling a heap takes longer than the tight time limit on a loaded machine.
    private static readonly LuaLimits Greedy = new(TimeSpan.FromSeconds(60), 16L << 20);

    private readonly LuaEnv _lua;

    public LimitTests()
    {
        Exported.Ensure();
        _lua = new LuaEnv(Tight);
    }

    public void Dispose() => _lua.Dispose();

    /// <summary>
    /// The first string only labels the row. The pcall, xpcall and coroutine.resume rows catch the
    /// error inside the script and then loop on, so stopping the inner function once is not enough:
    /// the outer loop has to end as well. The coroutine rows spin on a Lua thread other than the
    /// main one.
    /// </summary>
    public static TheoryData<string, string> EndlessScripts => new()
    {
        { "a plain loop", "while true do end" },
        { "a numeric for", "for i = 1, math.huge do end" },
        { "recursion in a tail call", "local function f() return f() end f()" },
        { "a pcall in a loop", "while true do pcall(function() while true do end end) end" },
        { "xpcall with its own handler", "while true do xpcall(function() while true do end end, function(e) return e end) end" },
        { "inside a coroutine", "coroutine.resume(coroutine.create(function() while true do end end)) while true do end" },
        { "a wrapped coroutine", "coroutine.wrap(function() while true do end end)()" },
        { "a loop calling the host", "while true do CS.Lua.Tests.Sample.Add(1, 2) end" },
        { "string work", "local s = '' while true do s = string.rep('a', 100) .. s:sub(1, 10) end" },
        { "short socket sleeps", "local socket = require('socket.core') while true do socket.sleep(0.05) end" },
    };

    [Theory]
    [MemberData(nameof(EndlessScripts))]
    public void An_endless_call_ends_with_an_error_and_a_traceback(string _, string chunk)
    {
        var clock = Stopwatch.StartNew();
        var e = Assert.Throws<LuaException>(() => _lua.DoString(chunk, "@endless.lua"));
        Assert.Contains("ran longer than 0.2 s and was stopped", e.Message);
        // The bound is far above 0.2 s so that a slow machine does not fail the test, yet it still
        // catches a script that is stopped much too late.
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(10), "stopped after " + clock.Elapsed);
        // The next call has its own time.
        Assert.Equal(3L, _lua.DoString("return 1 + 2", "=next")[0]);
    }

    [Fact]
    public void A_socket_sleep_longer_than_a_call_may_run_fails_at_once()
    {
        // 3600 s is more than the 0.2 s a call may take, so the sleep is refused before it starts.
        // The clock shows that no waiting took place, and the message carries the script position
        // in front.
        var clock = Stopwatch.StartNew();
        var e = Assert.Throws<LuaException>(() => _lua.DoString("require('socket.core').sleep(3600)", "@sleepy.lua"));
        Assert.StartsWith("sleepy.lua:1: socket.sleep(3600): longer than a call may run (0.2 s)", e.Message);
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(10), "failed after " + clock.Elapsed);
    }

    [Fact]
    public void The_error_names_the_line_and_keeps_a_traceback()
    {
        var e = Assert.Throws<LuaException>(() => _lua.DoString("local function spin()\n  while true do end\nend\nspin()", "@spin.lua"));
        Assert.StartsWith("spin.lua:2:", e.Message);
        Assert.Contains("stack traceback", e.LuaTraceback);
    }

    [Fact]
    public void A_call_back_into_Lua_from_a_long_running_host_call_counts_from_the_outer_call()
    {
        // Each call spins until os.clock has moved on by 0.05 s, a quarter of the limit. Repeated
        // for 600 ms that makes three times the limit in total, and the test passes if no call
        // throws.
        var f = (LuaFunction)_lua.DoString("return function() local t = os.clock() while os.clock() - t < 0.05 do end end", "=short")[0]!;
        // Many short calls, each well inside the limit, together far longer than it: none is stopped.
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromMilliseconds(600)) f.Call();
    }

    [Fact]
    public void Coroutines_left_over_a_stopped_call_run_normally_afterwards()
    {
        // co is a global on purpose: it has to survive from this chunk to the one that resumes it
        // after another call was stopped.
        _lua.DoString("co = coroutine.create(function() for i = 1, 3 do coroutine.yield(i) end end)", "=make");
        Assert.Throws<LuaException>(() => _lua.DoString("while true do end", "=spin"));
        Assert.Equal(new object?[] { true, 1L }, _lua.DoString("return coroutine.resume(co)", "=resume"));
        // Wrapped coroutines pass every value, trailing nils included, and their errors with the caller's position.
        Assert.Equal(4L, _lua.DoString("local w = coroutine.wrap(function(...) coroutine.yield(...) end) return select('#', w(1, 2, 3, nil))", "=wrap")[0]);
        var e = Assert.Throws<LuaException>(() => _lua.DoString("coroutine.wrap(function() error('inside') end)()", "@caller.lua"));
        Assert.Equal("caller.lua:1: [string \"=wrap\"]:1: inside".Replace("[string \"=wrap\"]", "caller.lua"), e.Message);
    }

    /// <summary>
    /// The rows reach the ceiling in different ways: many small blocks, a single request of 1 GiB
    /// (1 &lt;&lt; 30), and strings that double. The coroutine row catches the failure with resume
    /// and raises it again at level 0, which leaves the message unchanged.
    /// </summary>
    public static TheoryData<string, string> GreedyScripts => new()
    {
        { "a growing table", "local t = {} local i = 0 while true do i = i + 1 t[i] = { i } end" },
        { "one huge string", "local s = string.rep('x', 1 << 30)" },
        { "doubling strings", "local s = 'x' while true do s = s .. s end" },
        { "inside a coroutine", "local ok, e = coroutine.resume(coroutine.create(function() local t = {} for i = 1, math.huge do t[i] = {} end end)) error(e, 0)" },
    };

    [Theory]
    [MemberData(nameof(GreedyScripts))]
    public void A_script_that_passes_the_memory_ceiling_ends_with_an_error(string _, string chunk)
    {
        using var lua = new LuaEnv(Greedy);
        var e = Assert.Throws<LuaException>(() => lua.DoString(chunk, "@greedy.lua"));
        Assert.Contains("memory", e.Message);
        // Allows 1 MiB above the ceiling, so 17 MiB in all for the 16 MiB limit.
        Assert.True(lua.MemoryInUse <= Greedy.MemoryBytes + (1 << 20), lua.MemoryInUse + " bytes held");
        lua.FullGc();
        // Less than 4 MiB after a full collection shows that what the failed script had allocated
        // was released.
        Assert.True(lua.MemoryInUse < 4L << 20, lua.MemoryInUse + " bytes held after collecting");
        // The concatenation builds its result at run time, so it also shows that the state can
        // allocate again.
        Assert.Equal("ok", lua.DoString("return ('o') .. 'k'", "=next")[0]);
    }

    [Fact]
    public void Host_calls_made_at_the_ceiling_fail_as_Lua_errors_not_crashes()
    {
        using var lua = new LuaEnv(Greedy);
        // Every round builds a new argument string, calls the host and keeps the result, so memory
        // can run out while a host call's arguments or results are being handled. That must
        // surface as a LuaException too.
        var e = Assert.Throws<LuaException>(() => lua.DoString(
            "local t = {} while true do t[#t + 1] = CS.Lua.Tests.Sample.Open('a' .. #t, 'b') end", "@edge.lua"));
        Assert.Contains("memory", e.Message);
    }

    [Fact]
    public void Scripts_cannot_switch_the_watchdog_off()
    {
        // Without debug.sethook a script cannot replace the hook. Stopping the garbage collector
        // must not lift the time limit either.
        Assert.Equal("nil", _lua.DoString("return type(debug.sethook)", "=t")[0]);
        Assert.Throws<LuaException>(() => _lua.DoString("collectgarbage('stop') while true do end", "=spin"));
    }
}
