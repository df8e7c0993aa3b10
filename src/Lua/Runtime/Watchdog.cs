using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace LuaBinding.Runtime;

/// <summary>
/// Ends a host-to-Lua call that runs longer than its limit. The main thread's Lua code runs without any hook,
/// so calls pay nothing but a counter: a timer samples which outermost call is running and, once the same one
/// has run past the limit, switches on the instruction hook (written in Lua, see <see cref="Bootstrap"/>) from
/// its own thread, as Lua allows. The hook asks <see cref="Check"/> and raises the error itself. Coroutines
/// carry a sparse count hook of their own, since a hook set on the main thread does not reach them.
/// </summary>
internal sealed unsafe class Watchdog : IDisposable
{
    private const int MaskCount = 1 << 3;

    public static readonly IntPtr CheckPtr = (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&Check;

    private readonly object _lock = new();
    private readonly IntPtr _mainL;
    private readonly IntPtr _hook;
    private readonly TimeSpan _limit;
    private readonly Timer _timer;

    // Written by the main thread only.
    private int _depth;
    private long _calls;

    // The timer's view: the outermost call it last saw, since when, and the one it found over its limit.
    private long _seenCall = -1;
    private long _seenSince;
    private long _overCall = -1;
    private volatile bool _armed;
    private bool _disposed;

    /// <param name="hook">The C hook Lua's debug library installed for the Lua watchdog function; switched off here until needed.</param>
    public Watchdog(IntPtr mainL, IntPtr hook, TimeSpan limit)
    {
        _mainL = mainL;
        _hook = hook;
        _limit = limit;
        lua_sethook(mainL, IntPtr.Zero, 0, 0);
        var period = TimeSpan.FromTicks(Math.Clamp(limit.Ticks / 10, TimeSpan.TicksPerMillisecond * 10, TimeSpan.TicksPerMillisecond * 250));
        _timer = new Timer(_ => Sample(), null, period, period);
    }

    public TimeSpan Limit => _limit;

    /// <summary>A protected call begins on the main thread.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Enter()
    {
        if (_depth++ == 0) Volatile.Write(ref _calls, _calls + 1);
    }

    /// <summary>A protected call has returned.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Leave()
    {
        if (--_depth == 0 && _armed) Disarm();
    }

    /// <summary>Whether a host-to-Lua call is running.</summary>
    public bool InCall => _depth > 0;

    /// <summary>Whether the running outermost call is past its limit.</summary>
    public bool IsOver => _depth > 0 && Volatile.Read(ref _calls) == Volatile.Read(ref _overCall);

    private void Sample()
    {
        lock (_lock)
        {
            if (_disposed) return;
            var call = Volatile.Read(ref _calls);
            var now = Environment.TickCount64;
            if (Volatile.Read(ref _depth) == 0 || call != _seenCall)
            {
                _seenCall = call;
                _seenSince = now;
                return;
            }
            if (_armed || now - _seenSince < (long)_limit.TotalMilliseconds) return;
            Volatile.Write(ref _overCall, call);
            // Safe from another thread: Lua only sets flags the interpreter reads at its next jump or call.
            lua_sethook(_mainL, _hook, MaskCount, 1);
            _armed = true;
        }
    }

    private void Disarm()
    {
        lock (_lock)
        {
            lua_sethook(_mainL, IntPtr.Zero, 0, 0);
            _armed = false;
        }
    }

    public void Dispose()
    {
        lock (_lock) _disposed = true;
        _timer.Dispose();
    }

    /// <summary>The Lua hook's question: true when the call it interrupts must end. Never raises.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Check(IntPtr L)
    {
        var over = false;
        try
        {
            over = LuaEnv.FromIdOrNull((int)Native.LuaApi.lua_tointegerx(L, Native.LuaApi.UpvalueIndex(1), null))?.Watchdog.IsOver ?? false;
        }
        catch (Exception) { }
        Native.LuaApi.lua_pushboolean(L, over ? 1 : 0);
        return 1;
    }

    [DllImport("lua54", CallingConvention = CallingConvention.Cdecl)]
    private static extern void lua_sethook(IntPtr L, IntPtr f, int mask, int count);
}
