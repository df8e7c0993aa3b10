using LuaBinding.Native;
using static LuaBinding.Native.LuaApi;

namespace LuaBinding;

/// <summary>
/// Many calls of a Lua function with one argument, made in one call into Lua: in the order added, and one
/// failing is reported while the calls after it still run. The calls are kept in a Lua table, so a batch
/// filled once can run every frame for the price of the calls alone; the binding's C glue makes them one
/// after the other, and a failure ends that call into Lua, the next one starting after the failed call.
/// </summary>
public sealed unsafe class LuaCallBatch : IDisposable
{
    private readonly LuaEnv _env;
    private readonly int _callsRef;
    private int _stateRef;
    // Shared with the glue: the index of the call running, then a skip flag per call.
    private int* _running;
    private byte* _skipped;
    private int _capacity, _count, _filled;

    public LuaCallBatch(LuaEnv env)
    {
        ArgumentNullException.ThrowIfNull(env);
        env.ThrowIfDisposed();
        _env = env;
        lua_createtable(env.MainL, 0, 0);
        _callsRef = luaL_ref(env.MainL, RegistryIndex);
        Grow(64);
    }

    /// <summary>Empties the batch; what the old calls hold is let go at the next run.</summary>
    public void Clear() => _count = 0;

    /// <summary>Empties the batch and lets go at once of what its calls hold.</summary>
    public void Release()
    {
        _count = 0;
        DropStale();
    }

    /// <summary>Adds <c>function(argument)</c>; returns its index for <see cref="Skip"/>.</summary>
    public int Add(LuaFunction function, LuaHandle argument)
    {
        var L = _env.MainL;
        if (_count == _capacity) Grow(_capacity * 2);
        var top = lua_gettop(L);
        if (top + 3 > MinStack) lua_checkstack(L, 3);
        lua_rawgeti(L, RegistryIndex, _callsRef);
        function.PushOnto(L, _env);
        lua_rawseti(L, -2, 2L * _count + 1);
        argument.PushOnto(L, _env);
        lua_rawseti(L, -2, 2L * _count + 2);
        lua_settop(L, top);
        _skipped[_count] = 0;
        return _count++;
    }

    /// <summary>Leaves out (or, with <paramref name="skipped"/> false, puts back) call <paramref name="index"/>; during a run it counts if its turn has not come.</summary>
    public void Skip(int index, bool skipped = true)
    {
        if ((uint)index < (uint)_count) _skipped[index] = skipped ? (byte)1 : (byte)0;
    }

    /// <summary>
    /// Makes the calls in order. Each failure is given to <paramref name="failed"/> as it happens, then the calls
    /// after it go on in a new call into Lua (with a fresh time limit).
    /// </summary>
    public void Run(Action<LuaException> failed)
    {
        DropStale();
        var L = _env.MainL;
        var from = 0;
        while (from < _count)
        {
            var top = _env.BeginHandler(4);
            lua_pushcclosure(L, LuaGlue.RunBatch, 0);
            lua_rawgeti(L, RegistryIndex, _stateRef);
            lua_rawgeti(L, RegistryIndex, _callsRef);
            lua_pushinteger(L, from);
            lua_pushinteger(L, _count);
            *_running = -1;
            if (_env.TryFinishCall(top, 4, 0) is not { } error)
            {
                lua_settop(L, top);
                return;
            }
            // A failure before the first call (the stack, memory) gives up the rest.
            from = *_running < 0 ? _count : *_running + 1;
            failed(error);
        }
    }

    public void Dispose()
    {
        if (_env.IsDisposed) return;
        luaL_unref(_env.MainL, RegistryIndex, _callsRef);
        luaL_unref(_env.MainL, RegistryIndex, _stateRef);
    }

    private void Grow(int capacity)
    {
        var L = _env.MainL;
        var state = (byte*)lua_newuserdatauv(L, (nuint)(sizeof(int) + capacity), 0);
        if (_count > 0) new ReadOnlySpan<byte>(_skipped, _count).CopyTo(new Span<byte>(state + sizeof(int), _count));
        var stateRef = luaL_ref(L, RegistryIndex);
        if (_stateRef != 0) luaL_unref(L, RegistryIndex, _stateRef);
        _stateRef = stateRef;
        _running = (int*)state;
        _skipped = state + sizeof(int);
        _capacity = capacity;
    }

    /// <summary>Lets go of the calls past the current ones, so the table holds no function or argument longer than needed.</summary>
    private void DropStale()
    {
        if (_filled > _count)
        {
            var L = _env.MainL;
            var top = lua_gettop(L);
            if (top + 2 > MinStack) lua_checkstack(L, 2);
            lua_rawgeti(L, RegistryIndex, _callsRef);
            for (var i = 2L * _count + 1; i <= 2L * _filled; i++)
            {
                lua_pushnil(L);
                lua_rawseti(L, -2, i);
            }
            lua_settop(L, top);
        }
        _filled = _count;
    }
}
