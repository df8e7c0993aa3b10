/*
 * Builds a Lua state whose globals reach one BenchTarget through hand-written callbacks. The
 * constructor registers the static functions, then makes two userdata that hold the same GCHandle:
 * "obj" finds its method in a table, while "objv" runs a function on each key read. Callbacks take
 * their arguments from the Lua stack, push a result and return how many values they pushed.
 */
using System.Runtime.InteropServices;
using KeraLua;

namespace Bench.Lua;

/// <summary>
/// The floor: raw KeraLua with hand-written callbacks and no safety (no overloads, no error protocol).
/// The instance method reads a GCHandle stored in a userdata; the property is read by an <c>__index</c>
/// function that checks the key.
/// </summary>
internal sealed class RawLua : IDisposable
{
    /// <summary>
    /// Native Lua keeps only a function pointer, so these static fields stop the garbage collector
    /// from freeing the delegates while Lua can still call them.
    /// </summary>
    private static readonly LuaFunction s_add = AddFn;
    private static readonly LuaFunction s_inc = IncFn;
    private static readonly LuaFunction s_index = IndexFn;
    private static readonly LuaFunction s_sum = SumFn;
    private static readonly LuaFunction s_ten = TenFn;
    private GCHandle _target;

    public RawLua(BenchTarget target)
    {
        State = new KeraLua.Lua();
        _target = GCHandle.Alloc(target);
        State.Register("add", s_add);
        State.Register("sum", s_sum);
        State.Register("ten", s_ten);
        var ud = State.NewUserData(IntPtr.Size);
        Marshal.WriteIntPtr(ud, GCHandle.ToIntPtr(_target));
        // The first table is the metatable and the second holds the methods. Setting "__index"
        // pops the second into the first, so obj.Inc is found by a table lookup with no callback.
        State.NewTable();
        State.NewTable();
        State.PushCFunction(s_inc);
        State.SetField(-2, "Inc");
        State.SetField(-2, "__index");
        State.SetMetaTable(-2);
        State.SetGlobal("obj");
        ud = State.NewUserData(IntPtr.Size);
        Marshal.WriteIntPtr(ud, GCHandle.ToIntPtr(_target));
        State.NewTable();
        State.PushCFunction(s_index);
        State.SetField(-2, "__index");
        State.SetMetaTable(-2);
        State.SetGlobal("objv");
    }

    public KeraLua.Lua State { get; }

    private static BenchTarget Self(KeraLua.Lua l) =>
        (BenchTarget)GCHandle.FromIntPtr(Marshal.ReadIntPtr(l.ToUserData(1))).Target!;

    private static int AddFn(IntPtr p)
    {
        var l = KeraLua.Lua.FromIntPtr(p);
        l.PushInteger(BenchTarget.Add(l.ToInteger(1)));
        return 1;
    }

    private static int IncFn(IntPtr p)
    {
        var l = KeraLua.Lua.FromIntPtr(p);
        // o:Inc(i) passes the object as argument 1, so the number is argument 2.
        l.PushInteger(Self(l).Inc(l.ToInteger(2)));
        return 1;
    }

    [DllImport("lua54", CallingConvention = CallingConvention.Cdecl)]
    private static extern unsafe byte* lua_tolstring(IntPtr L, int idx, out nuint len);

    private static unsafe int IndexFn(IntPtr p)
    {
        var l = KeraLua.Lua.FromIntPtr(p);
        var key = lua_tolstring(p, 2, out var len);
        // Compares the key's UTF-8 bytes in place, so no C# string is made on each read. Returning
        // 0 pushes nothing, and Lua sees nil for other keys.
        if (key == null || !new ReadOnlySpan<byte>(key, (int)len).SequenceEqual("Value"u8)) return 0;
        l.PushInteger(Self(l).Value);
        return 1;
    }

    private static int SumFn(IntPtr p)
    {
        var l = KeraLua.Lua.FromIntPtr(p);
        var xs = new long[(int)l.RawLen(1)];
        for (var i = 0; i < xs.Length; i++)
        {
            // Lua arrays start at 1, so xs[0] comes from element 1. Each value is popped after
            // reading to keep the stack level.
            l.RawGetInteger(1, i + 1);
            xs[i] = l.ToInteger(-1);
            l.Pop(1);
        }
        l.PushInteger(BenchTarget.Sum(xs));
        return 1;
    }

    private static int TenFn(IntPtr p)
    {
        var l = KeraLua.Lua.FromIntPtr(p);
        var xs = BenchTarget.Ten();
        l.CreateTable(xs.Length, 0);
        for (var i = 0; i < xs.Length; i++)
        {
            l.PushInteger(xs[i]);
            // The value just pushed is on top, so the table is at -2; the call pops the value.
            l.RawSetInteger(-2, i + 1);
        }
        return 1;
    }

    public void Dispose()
    {
        State.Dispose();
        // Freed only after the state is closed, since the userdata hold this handle's pointer.
        _target.Free();
    }
}
