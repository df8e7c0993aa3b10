/*
 * Tests the host's handles to Lua tables and functions: typed reads and writes, raw enumeration,
 * equality, lifetime and use across states. Most tests take a table from a script, work on it
 * through LuaTable, and check the outcome from the host or with a further script. Handles pin Lua
 * objects, so the lifetime test depends on a strict order: collect on the host, then Tick, then
 * collect in Lua.
 */
using System.Runtime.CompilerServices;
using LuaBinding;

namespace Lua.Tests;

public class HandleTests : LuaTest
{
    /// <summary>
    /// Only own and Broken are raw fields of the returned table; the functions, Title and Count are
    /// found through __index on Base. Tests rely on this split to tell inherited reads from raw
    /// ones.
    /// </summary>
    private LuaTable Instance() => (LuaTable)Lua.DoString("""
        local Base = { __name = 'Base' }
        Base.__index = Base
        function Base.Update(self) self.ticks = (self.ticks or 0) + 1 end
        function Base.Refresh(self, data) self.got = data end
        function Base.UnDestroy() return true end
        Base.Title = 'base title'
        Base.Count = 3
        return setmetatable({ own = 1, Broken = 'not a function' }, Base)
        """, "=cls")[0]!;

    [Fact]
    public void Get_reads_through_index_as_typed_callables()
    {
        var t = Instance();
        var update = t.Get<Action<LuaTable>>("Update")!;
        update(t);
        update(t);
        Assert.Equal(2L, t.Get<long>("ticks"));
        // The array is the single second argument, not spread, so data receives all of it and got
        // reads back as a table.
        t.Get<Action<LuaTable, object?[]>>("Refresh")!(t, ["a", 1]);
        Assert.IsType<LuaTable>(t.Get<LuaTable>("got"));
        Assert.True(t.Get<Func<bool>>("UnDestroy")!());
        Assert.Equal("base title", t.Get<string>("Title"));
        Assert.Equal(3, t.Get<int>("Count"));
        Assert.NotNull(t.Get<LuaFunction>("Update"));
        // A missing field is not an error: it reads as null for reference types and as 0 for int,
        // unlike a field of the wrong type, which throws.
        Assert.Null(t.Get<Action<LuaTable>>("Awake"));
        Assert.Null(t.Get<string>("missing"));
        Assert.Equal(0, t.Get<int>("missing"));
    }

    [Theory]
    [InlineData("Broken", "The field 'Broken' holds a Lua string, which cannot be read as Action<LuaTable>.")]
    [InlineData("Title", "The field 'Title' holds a Lua string, which cannot be read as Action<LuaTable>.")]
    public void A_wrong_type_names_the_key_and_both_types(string key, string message)
    {
        var e = Assert.Throws<LuaConversionException>(() => Instance().Get<Action<LuaTable>>(key));
        Assert.Equal(message, e.Message);
    }

    [Fact]
    public void Set_keeps_host_identity_and_nil_clears()
    {
        var t = Instance();
        var dog = new Dog();
        t.Set("CS", dog);
        Assert.Same(dog, t.Get<object>("CS"));
        t.Set("CS", null);
        Assert.Null(t.Get<object>("CS"));
    }

    [Fact]
    public void RawPairs_skips_the_metatable_and_survives_clearing()
    {
        var t = Instance();
        t.Set("CS", new Dog());
        var seen = new List<string>();
        // Clears each field while the enumeration is still running. The names are sorted before
        // comparing because Lua tables have no fixed order.
        foreach (var (key, _) in t.RawPairs())
        {
            seen.Add((string)key);
            t.Set((string)key, null);
        }
        Assert.Equal(["Broken", "CS", "own"], seen.Order());
        Assert.Empty(t.RawPairs());
        Assert.Equal("base title", t.Get<string>("Title"));
    }

    [Fact]
    public void Handles_to_the_same_table_are_equal()
    {
        // The closure returns the same t on each call but a new table as the second result, so the
        // first handles must be equal and the second ones not.
        var f = (LuaFunction)Lua.DoString("local t = {} return function() return t, {} end", "=f")[0]!;
        var a = f.Call();
        var b = f.Call();
        Assert.Equal(a[0], b[0]);
        Assert.Equal(a[0]!.GetHashCode(), b[0]!.GetHashCode());
        Assert.NotEqual(a[1], b[1]);
    }

    [Fact]
    public void Collected_handles_are_released_by_the_clean_up_only()
    {
        var weak = MakeGarbageHandles(Lua, 200);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        Assert.All(weak, w => Assert.False(w.TryGetTarget(out _)));
        // Finalizers only queued the references: a full collection frees nothing until the clean-up runs.
        Lua.FullGc();
        var before = (long)Eval("return math.floor(collectgarbage('count') * 1024)")!;
        Lua.Tick();
        Lua.FullGc();
        var after = (long)Eval("return math.floor(collectgarbage('count') * 1024)")!;
        // Each string is 1001 to 2000 bytes long, so 200 of them hold at least 200,200 bytes.
        // Asking for a drop of only 100,000 leaves room for other allocations.
        Assert.True(after < before - 100_000, $"{before} -> {after}");
    }

    /// <summary>
    /// Kept out of line so that no local or temporary in the caller's frame keeps a handle
    /// reachable when the test forces a collection.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static List<WeakReference<LuaTable>> MakeGarbageHandles(LuaEnv lua, int n)
    {
        var make = (LuaFunction)lua.DoString("return function() return { string.rep('x', 1000 + math.random(1000)) } end", "=m")[0]!;
        var list = new List<WeakReference<LuaTable>>();
        for (var i = 0; i < n; i++) list.Add(new((LuaTable)make.Call()[0]!));
        return list;
    }

    [Fact]
    public void A_dropped_state_keeps_serving_its_handles()
    {
        var other = new LuaEnv();
        var t = (LuaTable)other.DoString("return { Greet = function(self) return 'still here' end }", "=t")[0]!;
        Assert.Equal("still here", ((LuaFunction)t.Get<LuaFunction>("Greet")!).Call(t)[0]);
        // mine belongs to the state Lua and t to other, so the write must be refused.
        var e = Assert.Throws<InvalidOperationException>(() => Lua.DoString("return {}", "=x")[0] is LuaTable mine ? Set(mine, t) : null);
        Assert.Contains("another Lua state", e.Message);
        other.Dispose();
        // Assert.Throws wants the exact type, so the InvalidOperationException expected above
        // would not pass here, although ObjectDisposedException derives from it.
        Assert.Throws<ObjectDisposedException>(() => t.Get<string>("Greet"));
    }

    /// <summary>
    /// Returns a value only so that the call can stand inside the conditional expression of the
    /// lambda.
    /// </summary>
    private static object? Set(LuaTable target, LuaTable value)
    {
        target.Set("x", value);
        return null;
    }

    [Fact]
    public void DoString_runs_in_a_given_environment()
    {
        var env = (LuaTable)Lua.DoString("return { x = 5 }", "=e")[0]!;
        // x exists only in env: the first chunk finds 5 there, while the second runs in the normal
        // globals and gets nil.
        Assert.Equal(5L, Lua.DoString("return x", "=c", env)[0]);
        Assert.Null(Lua.DoString("return x", "=c")[0]);
    }

    [Fact]
    public void Set_takes_back_any_key_RawPairs_gave_so_every_own_field_can_be_cleared()
    {
        // The keys are the integer 1, a string, a float, a boolean and a table. next(t) ignores
        // __index, so it can report an empty table while inherited still reads as 1.
        var t = (LuaTable)Lua.DoString("key = {} t = setmetatable({ 'first', x = 1, [2.5] = 'half', [true] = 'yes', [key] = 'table' }, { __index = { inherited = 1 } }) return t", "=t")[0]!;

        foreach (var (key, _) in t.RawPairs()) t.Set(key, null);

        Assert.Equal(true, Eval("return next(t) == nil and t.inherited == 1"));
    }
}
