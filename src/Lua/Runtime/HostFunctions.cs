using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using LuaBinding.Exports;
using LuaBinding.Marshalling;
using LuaBinding.Objects;
using static LuaBinding.Native.LuaApi;

namespace LuaBinding.Runtime;

/// <summary>
/// The managed functions Lua reaches through the binding's C glue. Each catches every exception and, instead
/// of raising a Lua error (a long jump through managed frames), pushes the message and returns
/// -(level + 1) for the glue to raise it from C. They are unmanaged-callable methods, so a call from Lua
/// pays no delegate marshalling.
/// </summary>
internal static unsafe class HostFunctions
{
    public static readonly IntPtr MemberPtr = (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, long, int>)&Member;
    public static readonly IntPtr GcPtr = (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&Collect;
    public static readonly IntPtr EqPtr = (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&Equal;
    public static readonly IntPtr DescribePtr = (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&Describe;
    public static readonly IntPtr ResolvePtr = (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&Resolve;
    public static readonly IntPtr SearchPtr = (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&Search;

    private static long Upvalue(IntPtr L, int i) => lua_tointegerx(L, UpvalueIndex(i), null);

    /// <summary>
    /// While host code runs, the memory ceiling gives way: a refused allocation here would unwind through
    /// managed frames. Returns the state's allocator to restore with <see cref="LeaveHost"/>.
    /// </summary>
    private static LuaMemory? EnterHost(long envId, out int wasRunning)
    {
        var memory = LuaEnv.FromIdOrNull((int)envId)?.Memory;
        wasRunning = memory?.SetLuaRunning(0) ?? 0;
        return memory;
    }

    private static void LeaveHost(LuaMemory? memory, int wasRunning) => memory?.SetLuaRunning(wasRunning);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Member(IntPtr L, long id)
    {
        var memory = EnterHost(id >> 32, out var was);
        var n = InvokeMember(L, id);
        LeaveHost(memory, was);
        return n;
    }

    private static int InvokeMember(IntPtr L, long id)
    {
        MemberGroup? group = null;
        try
        {
            var env = LuaEnv.FromId((int)(id >> 32));
            group = LuaExports.Group((int)(id & 0xFFFFFFFF));
#if DEBUG
            var arguments = lua_gettop(L);
            var results = group.Invoke(L, env);
            StackBalance.HostReturned(L, arguments, results, group.Name);
            return results;
#else
            return group.Invoke(L, env);
#endif
        }
        catch (LuaArgumentError e) { return Fail(L, group is null ? e.Message : group.ArgumentMessage(e), 2); }
        catch (Exception e) { return Fail(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Collect(IntPtr L)
    {
        try
        {
            var env = LuaEnv.FromIdOrNull((int)Upvalue(L, 1));
            var p = lua_touserdata(L, 1);
            if (env is not null && p != IntPtr.Zero) env.Objects.Release(*(int*)p);
        }
        catch (Exception e) { Engine.Log.Exception(e); }
        return 0;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Equal(IntPtr L)
    {
        try
        {
            var env = LuaEnv.FromId((int)Upvalue(L, 1));
            var a = Unwrap(LuaMarshal.HostObject(L, env, 1));
            var b = Unwrap(LuaMarshal.HostObject(L, env, 2));
            var same = a is not null && (ReferenceEquals(a, b) || (a.GetType().IsValueType && a.Equals(b)));
            lua_pushboolean(L, same ? 1 : 0);
        }
        catch (Exception)
        {
            lua_pushboolean(L, 0);
        }
        return 1;
    }

    private static object? Unwrap(object? o) =>
        o is DestroyedObject d ? (d.Target.TryGetTarget(out var t) ? t : d) : o;

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Describe(IntPtr L)
    {
        var memory = EnterHost(Upvalue(L, 1), out var was);
        var n = DescribeGuarded(L);
        LeaveHost(memory, was);
        return n;
    }

    private static int DescribeGuarded(IntPtr L)
    {
        try
        {
            var env = LuaEnv.FromId((int)Upvalue(L, 1));
            var arguments = lua_gettop(L);
            LuaMarshal.PushString(L, LuaMarshal.HostObject(L, env, 1)?.ToString() ?? "null");
            StackBalance.HostReturned(L, arguments, 1, "__tostring");
            return 1;
        }
        catch (Exception e) { return Fail(L, e); }
    }

    /// <summary><c>CS</c> lookups: (prefix, key) gives a class table, true for a namespace, or nil.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Resolve(IntPtr L)
    {
        var memory = EnterHost(Upvalue(L, 1), out var was);
        var n = ResolveGuarded(L);
        LeaveHost(memory, was);
        return n;
    }

    private static int ResolveGuarded(IntPtr L)
    {
        try
        {
            var env = LuaEnv.FromId((int)Upvalue(L, 1));
            if (lua_type(L, 2) != TString) { lua_pushnil(L); return 1; }
            var arguments = lua_gettop(L);
            var path = LuaMarshal.RawString(L, env, 1) + LuaMarshal.RawString(L, env, 2);
            if (LuaExports.FindByName(path) is { } exported) env.PushClassTable(L, exported);
            else if (LuaExports.IsNamespace(path)) lua_pushboolean(L, 1);
            else lua_pushnil(L);
            StackBalance.HostReturned(L, arguments, 1, "CS lookup of " + path);
            return 1;
        }
        catch (Exception e) { return Fail(L, e); }
    }

    /// <summary>A host module searcher: (name) gives (bytes, chunk name) or nil.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Search(IntPtr L)
    {
        var memory = EnterHost(Upvalue(L, 1), out var was);
        var n = SearchGuarded(L);
        LeaveHost(memory, was);
        return n;
    }

    private static int SearchGuarded(IntPtr L)
    {
        try
        {
            var env = LuaEnv.FromId((int)Upvalue(L, 1));
            var searcher = env.Searcher((int)Upvalue(L, 2));
            var arguments = lua_gettop(L);
            var name = LuaMarshal.ReadString(L, env, 1) ?? string.Empty;
            var bytes = searcher(ref name);
            if (bytes is null) { lua_pushnil(L); return 1; }
            LuaMarshal.PushBytes(L, bytes);
            LuaMarshal.PushString(L, name);
            StackBalance.HostReturned(L, arguments, 2, "the module searcher");
            return 2;
        }
        catch (Exception e) { return Fail(L, e); }
    }

    private static int Fail(IntPtr L, Exception e) => e is LuaException
        ? Fail(L, e.Message, 0) // already carries its Lua position
        : Fail(L, e.Message, 2);

    private static int Fail(IntPtr L, string message, int level)
    {
        try
        {
            lua_checkstack(L, 1);
            LuaMarshal.PushString(L, message);
            return -(level + 1);
        }
        catch (Exception)
        {
            return 0;
        }
    }
}
