using LuaBinding.Native;
using static LuaBinding.Native.LuaApi;

namespace LuaBinding;

/// <summary>
/// A registry reference to a Lua value. The finalizer never touches the Lua state (it may run on any thread):
/// it only queues the reference, which <see cref="LuaEnv.Tick"/> releases on the main thread.
/// Two handles are equal when they refer to the same Lua value of the same state (raw identity).
/// </summary>
public abstract class LuaHandle : IDisposable
{
    private int _ref;

    private protected LuaHandle(LuaEnv env, IntPtr L, int idx)
    {
        Env = env;
        lua_pushvalue(L, idx);
        Pointer = lua_topointer(L, -1);
        _ref = luaL_ref(L, RegistryIndex);
        env.HandleMade();
    }

    public LuaEnv Env { get; }

    /// <summary>Address of the Lua object: stable while this handle keeps it alive.</summary>
    internal IntPtr Pointer { get; }

    internal int Reference
    {
        get
        {
            ObjectDisposedException.ThrowIf(_ref == 0, this);
            Env.ThrowIfDisposed();
            return _ref;
        }
    }

    internal void PushOnto(IntPtr L, LuaEnv env)
    {
        if (!ReferenceEquals(env, Env)) throw new InvalidOperationException($"This {GetType().Name} belongs to another Lua state.");
        lua_rawgeti(L, RegistryIndex, Reference);
    }

    public void Dispose()
    {
        if (_ref == 0) return;
        if (!Env.IsDisposed) luaL_unref(Env.MainL, RegistryIndex, _ref);
        _ref = 0;
        Env.HandleGone();
        GC.SuppressFinalize(this);
    }

    ~LuaHandle()
    {
        if (_ref == 0) return;
        Env.QueueRelease(_ref);
        Env.HandleGone();
    }

    public override bool Equals(object? obj) =>
        obj is LuaHandle other && ReferenceEquals(other.Env, Env) && other.Pointer == Pointer && other.GetType() == GetType();

    public override int GetHashCode() => Pointer.GetHashCode();

    public override string ToString() => $"{GetType().Name} 0x{Pointer:x}";
}
