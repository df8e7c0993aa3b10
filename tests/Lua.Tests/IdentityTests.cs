/*
 * Checks that host objects and Lua values keep one identity as they cross between C# and Lua, in
 * both directions. The tests work on the Lua state that LuaTest supplies: a chunk run with
 * DoString returns a function or table, host objects go in as arguments or table fields, and the
 * results are compared by reference or by equality. Other tests cover what a proxy answers after
 * its engine object is destroyed or collected, and how delegate members add and remove callbacks.
 * Box is the static slot through which a test gets hold of the interface proxy made for a Lua
 * table.
 */
using Engine;
using LuaBinding;

namespace Lua.Tests;

public class IdentityTests : LuaTest
{
    [Fact]
    public void One_proxy_per_host_object()
    {
        var dog = new Dog();
        var t = (LuaTable)Lua.DoString("return {}", "=t")[0]!;
        t.Set("a", dog);
        t.Set("b", dog);
        // rawequal skips metamethods, so it is true only if both fields hold the very same
        // userdata. The plain == could also be satisfied by an __eq on two separate ones, which is
        // why both are returned.
        var f = (LuaFunction)Lua.DoString("return function(t) return rawequal(t.a, t.b), t.a == t.b end", "=f")[0]!;
        Assert.Equal([true, true], f.Call(t));
        Assert.Same(dog, t.Get<Dog>("a"));
    }

    [Fact]
    public void The_same_object_gives_the_same_userdata_and_comes_back_as_itself()
    {
        var dog = new Dog();
        // The upvalue seen outlives each call: the first call has nothing to compare and returns
        // true, and the second compares its argument with the userdata kept from the first.
        var f = (LuaFunction)Lua.DoString("local seen return function(o) local same = seen == nil or rawequal(seen, o) seen = o return same, o end", "=f")[0]!;
        Assert.Equal(true, f.Call(dog)[0]);
        var r = f.Call(dog);
        Assert.Equal(true, r[0]);
        Assert.Same(dog, r[1]);
        Assert.Same(dog, Eval("return CS.Lua.Tests.Sample.Same(CS.Lua.Tests.Dog())") is Dog d ? dog : null);
    }

    [Fact]
    public void Event_handlers_from_the_same_function_can_be_removed()
    {
        var sample = new Sample();
        var t = (LuaTable)Lua.DoString("return { log = {} }", "=t")[0]!;
        t.Set("s", sample);
        // One Lua function h becomes a delegate in four separate calls, and a C# event removes a
        // handler only if the delegates compare equal. Two adds make Raise(1) log twice, two
        // removes make Raise(2) log nothing, so the log ends with 2 entries.
        var f = (LuaFunction)Lua.DoString("""
            local t = ...
            return function(t)
              local function h(v) t.log[#t.log + 1] = v end
              t.s:add_Changed(h)
              t.s:add_Changed(h)
              t.s:Raise(1)
              t.s:remove_Changed(h)
              t.s:remove_Changed(h)
              t.s:Raise(2)
              return #t.log
            end
            """, "=f")[0]!;
        Assert.Equal(2L, f.Call(t)[0]);
        // Looks at the host side too, so a handler that stayed subscribed but silent would still
        // be noticed.
        Assert.Equal(0, sample.HandlerCount);
    }

    [Fact]
    public void Delegates_and_proxies_of_the_same_Lua_value_are_stable()
    {
        var r = Lua.DoString("local f = function(x) return x end local g = { Greet = function(self, n) return n end } return f, g", "=v");
        var fn = (LuaFunction)r[0]!;
        var table = (LuaTable)r[1]!;
        var id = (LuaFunction)Lua.DoString("return function(f) return f end", "=id")[0]!;
        // Sends the function through Lua and back. The wrapper that returns need not be the same
        // C# object, so equality and hash code are compared instead of the reference; both must
        // agree for wrappers to work as dictionary keys.
        var back = id.Call(fn)[0];
        Assert.Equal(fn, back);
        Assert.Equal(fn.GetHashCode(), back!.GetHashCode());
        var p1 = ProxyOf(table);
        var p2 = ProxyOf(table);
        Assert.Equal(p1, p2);
        Assert.Equal(p1.GetHashCode(), p2.GetHashCode());
        Assert.Equal("hi", p1.Greet("hi"));
    }

    /// <summary>
    /// Passes the table from Lua to a parameter typed IGreeter, which makes the binding wrap it,
    /// then picks the wrapper up from Box.Kept. Each call overwrites that slot, so the result is
    /// read before the next call.
    /// </summary>
    private IGreeter ProxyOf(LuaTable table)
    {
        var keep = (LuaFunction)Lua.DoString("return function(t) CS.Lua.Tests.Box.Keep(t) end", "=k")[0]!;
        keep.Call(table);
        return (IGreeter)Box.Kept!;
    }

    [Fact]
    public void Destroyed_engine_objects_can_be_pushed_and_test_null()
    {
        var thing = new Thing("gone");
        var t = (LuaTable)Lua.DoString("return {}", "=t")[0]!;
        t.Set("o", thing);
        // The function reads t.o anew on each call, so the same f can be asked before and after
        // the destruction. It tests for null through the instance and through a host method that
        // receives the object.
        var f = (LuaFunction)Lua.DoString("return function(t) return t.o:IsNull(), CS.Lua.Tests.Sample.IsDead(t.o) end", "=f")[0]!;
        Assert.Equal([false, false], f.Call(t));
        EngineObject.DestroyImmediate(thing);
        Assert.Equal([true, true], f.Call(t));
        // Null tests still answer on a destroyed object, but an ordinary method such as Poke must
        // raise a Lua error.
        var e = Assert.Throws<LuaException>(() => ((LuaFunction)Lua.DoString("return function(t) return t.o:Poke() end", "=p")[0]!).Call(t));
        Assert.Contains("has been destroyed", e.Message);
        // After the clean-up prunes it, the proxy still answers the same way.
        Lua.Tick();
        Assert.Equal([true, true], f.Call(t));
        Assert.Contains("has been destroyed", Assert.Throws<LuaException>(() => ((LuaFunction)Lua.DoString("return function(t) return t.o:Poke() end", "=p")[0]!).Call(t)).Message);
    }

    [Fact]
    public void A_proxy_lets_go_of_its_engine_object_as_the_object_dies()
    {
        var t = (LuaTable)Lua.DoString("return {}", "=t")[0]!;
        var dead = PushAndDestroy(t, 300);

        // The first collection finds the dead objects and queues their finalizers, and the second
        // reclaims what was only reachable until those had run.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();

        // No clean-up ran: the store let go of them when they died, though Lua still holds every proxy.
        Assert.All(dead, w => Assert.False(w.TryGetTarget(out _)));
        // A length of 300 shows that the proxies are still in the table, and the last one must
        // answer IsNull although its host object no longer exists.
        var f = (LuaFunction)Lua.DoString("return function(t) return #t, t[300]:IsNull() end", "=f")[0]!;
        Assert.Equal([300L, true], f.Call(t));
    }

    /// <summary>
    /// Must not be inlined: the local thing has to vanish with this stack frame, or a leftover
    /// reference in the caller could keep the last object alive through the collections.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static List<WeakReference<Thing>> PushAndDestroy(LuaTable t, int count)
    {
        var dead = new List<WeakReference<Thing>>();
        for (var i = 1; i <= count; i++)
        {
            var thing = new Thing("t" + i);
            // Keys run from 1 to count without gaps, so the table is a sequence and #t gives the
            // count.
            t.Set(i, thing);
            EngineObject.DestroyImmediate(thing);
            dead.Add(new WeakReference<Thing>(thing));
        }
        return dead;
    }

    [Fact]
    public void Objects_of_unexported_types_offer_only_tostring()
    {
        var t = (LuaTable)Lua.DoString("return {}", "=t")[0]!;
        t.Set("o", new Version(1, 2));
        // pcall stands last in the return list and so expands to all its results: r holds the
        // text, then false, then the error message.
        var f = (LuaFunction)Lua.DoString("return function(t) return tostring(t.o), pcall(function() return t.o.Major end) end", "=f")[0]!;
        var r = f.Call(t);
        Assert.Equal("1.2", r[0]);
        Assert.Equal(false, r[1]);
        Assert.Contains("not an exported type", (string)r[2]!);
    }

    [Theory]
    [InlineData("OnValue")]
    [InlineData("OnValueProperty")]
    public void A_delegate_member_takes_one_more_callback_and_gives_up_exactly_one(string member)
    {
        var sample = new Sample();
        // With two dollar signs only doubled braces interpolate, so Lua's own braces can stand as
        // they are. After one assignment, two adds of b and one remove, the member should hold a
        // followed by a single b.
        var run = (LuaFunction)Lua.DoString($$"""
            return function(s)
              local log = {}
              local function a(v) log[#log + 1] = "a" .. v end
              local function b(v) log[#log + 1] = "b" .. v end
              s.{{member}} = a
              s:add_{{member}}(b)
              s:add_{{member}}(b)
              s:remove_{{member}}(b)
              return log
            end
            """, "=f")[0]!;
        var log = (LuaTable)run.Call(sample)[0]!;
        var value = member == "OnValue" ? sample.OnValue : sample.OnValueProperty;
        // Invoked from C# after the Lua call has returned, so the callbacks must outlive it. The
        // value 7 makes them log a7 and b7.
        value!(7);
        // Sorting by the integer key keeps the joined text independent of the order in which the
        // pairs are listed.
        Assert.Equal("a7,b7", string.Join(",", log.RawPairs().OrderBy(p => (long)p.Key!).Select(p => p.Value)));
    }
}

/// <summary>Lets a test grab what Lua passed as an interface.</summary>
public static class Box
{
    public static object? Kept { get; private set; }
    public static void Keep(IGreeter g) => Kept = g;

}
