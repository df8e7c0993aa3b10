/*
 * Calls a Lua function held by registry reference, from host code. Each call goes the same way:
 * Begin has the environment set up the call and gives back the earlier stack height, the arguments
 * are pushed left to right, FinishCall runs the function, and results are read before the finally
 * block restores the height. Call and InvokeArray push boxed values; the generic overloads push
 * each argument as its static type. Calls run on the environment's main Lua state.
 */
using LuaBinding.Marshalling;
using static LuaBinding.Native.LuaApi;

namespace LuaBinding;

/// <summary>A handle to a Lua function. Every call runs protected; a Lua error arrives as <see cref="LuaException"/>.</summary>
public sealed class LuaFunction : LuaHandle
{
    internal LuaFunction(LuaEnv env, IntPtr L, int idx) : base(env, L, idx) { }

    /// <summary>Calls the function; results come back as host values (tables as <see cref="LuaTable"/>).</summary>
    public object?[] Call(params object?[] args)
    {
        var L = Begin(out var top);
        try
        {
            // The argument count is the caller's choice and may exceed the free slots Lua
            // guarantees, so room is asked for first; the fixed-arity overloads push three at
            // most.
            lua_checkstack(L, args.Length);
            foreach (var a in args) LuaMarshal.PushObject(L, Env, a);
            Env.FinishCall(top, args.Length, MultRet);
            // One slot above top is not a result, so results start at top + 2: with top 5 and a
            // final height of 8, n is 2 and they sit at 7 and 8.
            var n = lua_gettop(L) - top - 1;
            if (n == 0) return [];
            var results = new object?[n];
            for (var i = 0; i < n; i++) results[i] = LuaMarshal.ToObject(L, Env, top + 2 + i);
            return results;
        }
        finally { lua_settop(L, top); }
    }

    // Typed calls behind delegates made from Lua functions: no boxing of numbers, strings or known objects.

    internal void InvokeAction()
    {
        var L = Begin(out var top);
        try { Env.FinishCall(top, 0, 0); }
        finally { lua_settop(L, top); }
    }

    internal void InvokeAction<T1>(T1 a1)
    {
        var L = Begin(out var top);
        try
        {
            LuaMarshal.Push(L, Env, a1);
            Env.FinishCall(top, 1, 0);
        }
        finally { lua_settop(L, top); }
    }

    internal void InvokeAction<T1, T2>(T1 a1, T2 a2)
    {
        var L = Begin(out var top);
        try
        {
            LuaMarshal.Push(L, Env, a1);
            LuaMarshal.Push(L, Env, a2);
            Env.FinishCall(top, 2, 0);
        }
        finally { lua_settop(L, top); }
    }

    internal void InvokeAction<T1, T2, T3>(T1 a1, T2 a2, T3 a3)
    {
        var L = Begin(out var top);
        try
        {
            LuaMarshal.Push(L, Env, a1);
            LuaMarshal.Push(L, Env, a2);
            LuaMarshal.Push(L, Env, a3);
            Env.FinishCall(top, 3, 0);
        }
        finally { lua_settop(L, top); }
    }

    internal TR? InvokeFunc<TR>()
    {
        var L = Begin(out var top);
        try
        {
            // Asking for exactly one result makes Lua pad with nil or drop extras, so index -1 is
            // always the result.
            Env.FinishCall(top, 0, 1);
            return Result<TR>(L);
        }
        finally { lua_settop(L, top); }
    }

    internal TR? InvokeFunc<T1, TR>(T1 a1)
    {
        var L = Begin(out var top);
        try
        {
            LuaMarshal.Push(L, Env, a1);
            Env.FinishCall(top, 1, 1);
            return Result<TR>(L);
        }
        finally { lua_settop(L, top); }
    }

    internal TR? InvokeFunc<T1, T2, TR>(T1 a1, T2 a2)
    {
        var L = Begin(out var top);
        try
        {
            LuaMarshal.Push(L, Env, a1);
            LuaMarshal.Push(L, Env, a2);
            Env.FinishCall(top, 2, 1);
            return Result<TR>(L);
        }
        finally { lua_settop(L, top); }
    }

    internal TR? InvokeFunc<T1, T2, T3, TR>(T1 a1, T2 a2, T3 a3)
    {
        var L = Begin(out var top);
        try
        {
            LuaMarshal.Push(L, Env, a1);
            LuaMarshal.Push(L, Env, a2);
            LuaMarshal.Push(L, Env, a3);
            Env.FinishCall(top, 3, 1);
            return Result<TR>(L);
        }
        finally { lua_settop(L, top); }
    }

    /// <summary>Delegates with more parameters than the typed calls cover.</summary>
    internal object? InvokeArray(object?[] args, Type returnType)
    {
        var L = Begin(out var top);
        try
        {
            lua_checkstack(L, args.Length);
            foreach (var a in args) LuaMarshal.PushObject(L, Env, a);
            // A void delegate asks for no results, so nothing is on the stack to convert and null
            // is returned.
            var wanted = returnType == typeof(void) ? 0 : 1;
            Env.FinishCall(top, args.Length, wanted);
            if (wanted == 0) return null;
            try { return LuaMarshal.FromStackOrDefault(L, Env, -1, returnType); }
            catch (LuaArgumentError e) { throw ResultError(e); }
        }
        finally { lua_settop(L, top); }
    }

    private IntPtr Begin(out int top)
    {
        // Reference throws for a disposed handle or environment before anything is pushed, which
        // is why callers can run this outside their try.
        top = Env.BeginCall(Reference);
        return Env.MainL;
    }

    /// <summary>
    /// Must run before the caller's lua_settop, which removes the value at -1.
    /// </summary>
    private TR? Result<TR>(IntPtr L)
    {
        try { return LuaMarshal.Read<TR>(L, Env, -1); }
        catch (LuaArgumentError e) { throw ResultError(e); }
    }

    /// <summary>
    /// Turns the marshaller's argument error into the exception type hosts see for an unreadable
    /// value, worded for a return value.
    /// </summary>
    private static LuaConversionException ResultError(LuaArgumentError e) =>
        new($"The Lua function returned a {e.Got}, which cannot be read as {e.Expected}.");
}
