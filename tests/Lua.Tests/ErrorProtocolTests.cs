/*
 * Checks how errors cross between Lua and the host. Host exceptions must become Lua errors that
 * pcall can catch, and uncaught Lua errors must surface as LuaException with the script position
 * and a traceback. The scripts provoke failures through members of Sample such as Throw, CallBack
 * and Fragile. Some tests repeat a failure many times, because damage to the Lua stack or to
 * handles may show only after many rounds.
 */
using LuaBinding;

namespace Lua.Tests;

public class ErrorProtocolTests : LuaTest
{
    [Fact]
    public void A_host_exception_is_a_Lua_error_that_pcall_catches()
    {
        var r = Lua.DoString("local ok, e = pcall(CS.Lua.Tests.Sample.Throw, 'boom') return ok, e", "test");
        Assert.Equal(false, r[0]);
        Assert.Contains("boom", (string)r[1]!);
    }

    [Fact]
    public void A_Lua_error_reaches_the_host_with_message_and_traceback()
    {
        Lua.DoString("function deep() error('deep failure') end", "=setup");
        var e = Assert.Throws<LuaException>(() => Lua.DoString("local function mid() deep() end\nmid()", "@caller.lua"));
        Assert.Contains("deep failure", e.Message);
        Assert.Contains("stack traceback", e.LuaTraceback);
        Assert.Contains("caller.lua:1", e.LuaTraceback);
        Assert.Contains("caller.lua:1", e.StackTrace);
    }

    [Fact]
    public void A_host_error_carries_the_script_position()
    {
        var e = Assert.Throws<LuaException>(() => Lua.DoString("\n\nCS.Lua.Tests.Sample.Throw('bad thing')", "@where.lua"));
        Assert.Equal("where.lua:3: bad thing", e.Message);
    }

    [Theory]
    [InlineData("local x = s.Fragile", "where.lua:2: no reading")]
    [InlineData("s.Fragile = 1", "where.lua:2: no writing")]
    [InlineData("s.Value = 'x'", "where.lua:2: cannot assign to 'Sample.Value' (integer expected, got string)")]
    [InlineData("local x = s.Nope", "where.lua:2: 'Nope' is not a member of Lua.Tests.Sample")]
    [InlineData("s.Inc = 1", "where.lua:2: 'Inc' of Lua.Tests.Sample cannot be assigned")]
    [InlineData("s.Nope = 1", "where.lua:2: 'Nope' is not a member of Lua.Tests.Sample")]
    [InlineData("s:Inc('x')", "where.lua:2: bad argument #2 to 'Sample.Inc' (integer expected, got string)")]
    public void Failing_member_accesses_are_Lua_errors_at_the_script_line_and_survive_collections(string line, string message)
    {
        var e = Assert.Throws<LuaException>(() => Lua.DoString("local s = CS.Lua.Tests.Sample()\n" + line, "@where.lua"));
        Assert.Equal(message, e.Message);
        // n goes up once per failed access, so 2000 means that no round slipped through without an
        // error.
        var caught = Lua.DoString($"local s = CS.Lua.Tests.Sample() local n = 0 for i = 1, 2000 do if not pcall(function() {line} end) then n = n + 1 end end return n", "=loop");
        GC.Collect();
        GC.WaitForPendingFinalizers();
        Assert.Equal(2000L, caught[0]);
    }

    [Fact]
    public void Syntax_errors_are_Lua_exceptions()
    {
        var e = Assert.Throws<LuaException>(() => Lua.DoString("local = 1", "@broken.lua"));
        Assert.Contains("broken.lua:1", e.Message);
    }

    [Fact]
    public void Nested_errors_survive_ten_thousand_rounds_with_forced_collections()
    {
        // Lua -> host -> Lua -> host (throws), caught by pcall at the top, with full collections in between.
        Lua.DoString("""
            function inner(i) CS.Lua.Tests.Sample.Throw('fail ' .. i) end
            function outer(i) return CS.Lua.Tests.Sample.CallBack(inner, i) end
            """, "=setup");
        var round = (LuaFunction)Lua.DoString("""
            return function(from, to)
              local caught = 0
              for i = from, to do
                local ok, e = pcall(outer, i)
                if not ok and string.find(e, 'fail ' .. i, 1, true) then caught = caught + 1 end
              end
              return caught
            end
            """, "=round")[0]!;
        long caught = 0;
        // Twenty batches of 500 cover 1 to 10,000: from is 1, 501 and so on up to 9501, and the
        // last batch ends at 9501 + 499. Between batches both collectors run, and Tick gets its
        // chance to release handles that the finalizers queued.
        for (var from = 1; from <= 10_000; from += 500)
        {
            caught += (long)round.Call(from, from + 499)[0]!;
            GC.Collect();
            GC.WaitForPendingFinalizers();
            Lua.FullGc();
            Lua.Tick();
        }
        Assert.Equal(10_000, caught);
    }

    [Fact]
    public void A_host_call_of_a_failing_Lua_function_throws_and_leaves_the_stack_clean()
    {
        var f = (LuaFunction)Lua.DoString("return function(x) if x then error('nope') end return 1 end", "=f")[0]!;
        // Anything a failed call left on the Lua stack would pile up over 100 rounds, before the
        // last call must still return 1.
        for (var i = 0; i < 100; i++) Assert.Throws<LuaException>(() => f.Call(true));
        Assert.Equal(1L, f.Call(false)[0]);
    }

    [Fact]
    public void Host_calls_from_coroutines_work_and_fail_cleanly()
    {
        // co(1) yields Add(1, 1) = 2. co(10) resumes with b = 10 and the callback gives Add(10, 2)
        // = 12, read as e[1] because CallBack returns an array. The third resume returns the false
        // and the message from pcall.
        var r = Lua.DoString("""
            local co = coroutine.wrap(function(a)
              local b = coroutine.yield(CS.Lua.Tests.Sample.Add(a, 1))
              local ok, e = pcall(CS.Lua.Tests.Sample.CallBack, function(x) return CS.Lua.Tests.Sample.Add(x, 2) end, b)
              coroutine.yield(e[1])
              return pcall(CS.Lua.Tests.Sample.Throw, 'in coroutine')
            end)
            local first = co(1)
            local second = co(10)
            local ok, e = co()
            return first, second, ok, e
            """, "co");
        Assert.Equal(2L, r[0]);
        Assert.Equal(12L, r[1]);
        Assert.Equal(false, r[2]);
        Assert.Contains("in coroutine", (string)r[3]!);
    }
}
