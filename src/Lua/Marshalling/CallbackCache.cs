using static LuaBinding.Native.LuaApi;

namespace LuaBinding.Marshalling;

/// <summary>
/// Gives the same delegate (or interface proxy) for the same Lua function (or table) and type, so event
/// add/remove and observer lists work. Entries are weak: while the delegate lives, its handle keeps the
/// Lua value alive, so the address key cannot be reused by another value.
/// </summary>
internal sealed class CallbackCache(LuaEnv env)
{
    private readonly Dictionary<(IntPtr, Type), WeakReference<object>> _entries = [];
    private int _pruneAt = 64;

    public Delegate DelegateFor(IntPtr L, int idx, Type delegateType)
    {
        var key = (lua_topointer(L, idx), delegateType);
        if (TryGet(key) is Delegate existing) return existing;
        var created = DelegateFactory.Create(delegateType, new LuaFunction(env, L, idx));
        _entries[key] = new WeakReference<object>(created);
        return created;
    }

    public object ProxyFor(IntPtr L, int idx, Type interfaceType)
    {
        var key = (lua_topointer(L, idx), interfaceType);
        if (TryGet(key) is { } existing) return existing;
        var created = LuaInterfaceProxy.Create(interfaceType, new LuaTable(env, L, idx));
        _entries[key] = new WeakReference<object>(created);
        return created;
    }

    private object? TryGet((IntPtr, Type) key) =>
        _entries.TryGetValue(key, out var weak) && weak.TryGetTarget(out var existing) ? existing : null;

    /// <summary>Drops entries whose delegate or proxy was collected, once the table has doubled.</summary>
    public void Prune()
    {
        if (_entries.Count < _pruneAt) return;
        foreach (var (key, weak) in _entries.ToArray())
            if (!weak.TryGetTarget(out _)) _entries.Remove(key);
        _pruneAt = Math.Max(64, _entries.Count * 2);
    }
}
