using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace LuaBinding.Runtime;

/// <summary>
/// The state's allocator: Lua's own, with a count of the bytes in use and a ceiling. An allocation past the
/// ceiling fails (Lua then collects and, still short, raises its memory error) only while Lua code runs
/// with no host frame above it: a failure inside a host function or while the host pushes arguments would
/// unwind through managed frames, so there the ceiling gives way and the next script allocation fails instead.
/// </summary>
internal sealed unsafe class LuaMemory : IDisposable
{
    [StructLayout(LayoutKind.Sequential)]
    private struct Counter
    {
        public long Used;
        public long Ceiling;
        public IntPtr Inner;
        public IntPtr InnerUd;
        public int LuaRunning;
        public int Refused;
    }

    private static readonly IntPtr s_allocate = (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, IntPtr, nuint, nuint, IntPtr>)&Allocate;

    private Counter* _counter;

    public LuaMemory(IntPtr L, long ceiling, long inUse)
    {
        _counter = (Counter*)NativeMemory.AllocZeroed((nuint)sizeof(Counter));
        _counter->Ceiling = ceiling;
        _counter->Used = inUse;
        IntPtr innerUd;
        _counter->Inner = lua_getallocf(L, &innerUd);
        _counter->InnerUd = innerUd;
        lua_setallocf(L, s_allocate, (IntPtr)_counter);
    }

    public long Used => _counter->Used;

    public long Ceiling => _counter->Ceiling;

    /// <summary>Lua code is about to run (true) or a host frame begins (false); returns the previous state to restore.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int SetLuaRunning(int running)
    {
        var was = _counter->LuaRunning;
        _counter->LuaRunning = running;
        return was;
    }

    /// <summary>Whether an allocation was refused since the last ask.</summary>
    public bool TakeRefused()
    {
        var refused = _counter->Refused != 0;
        _counter->Refused = 0;
        return refused;
    }

    /// <summary>Frees the counter; only after the state is closed, which still frees through it.</summary>
    public void Dispose()
    {
        NativeMemory.Free(_counter);
        _counter = null;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static IntPtr Allocate(IntPtr ud, IntPtr block, nuint oldSize, nuint newSize)
    {
        var c = (Counter*)ud;
        // Lua's own allocator is realloc and free: short, never blocking on the runtime, never calling back,
        // so the call skips the runtime's transition, which would cost more than the allocation.
        var inner = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, IntPtr, nuint, nuint, IntPtr>)c->Inner;
        // Without a block, the old size is the kind of object being made, not a size.
        var old = block == IntPtr.Zero ? 0 : (long)oldSize;
        if (newSize == 0)
        {
            c->Used -= old;
            return inner(c->InnerUd, block, oldSize, 0);
        }
        var growth = (long)newSize - old;
        if (growth > 0 && c->LuaRunning != 0 && c->Used + growth > c->Ceiling)
        {
            c->Refused = 1;
            return IntPtr.Zero;
        }
        var p = inner(c->InnerUd, block, oldSize, newSize);
        if (p != IntPtr.Zero) c->Used += growth;
        return p;
    }

    [DllImport("lua54", CallingConvention = CallingConvention.Cdecl)]
    private static extern IntPtr lua_getallocf(IntPtr L, IntPtr* ud);

    [DllImport("lua54", CallingConvention = CallingConvention.Cdecl)]
    private static extern void lua_setallocf(IntPtr L, IntPtr f, IntPtr ud);
}
