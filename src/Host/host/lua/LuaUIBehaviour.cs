using LuaBinding;

/// <summary>A Lua-bound screen: the UI manager's refresh and the factory's keep-or-destroy question reach the instance.</summary>
[LuaExport]
public class LuaUIBehaviour : LuaBaseBehaviour, IUIRefresh, IUIUnDestroy
{
    private Action<LuaTable, object?[]>? m_refresh;
    private Func<bool>? m_unDestroy;

    /// <summary>Calls the instance's "Refresh" with the opening's data, looking it (and "UnDestroy") up anew each time.</summary>
    public void Refresh(object?[] data)
    {
        var instance = LuaObj;
        if (instance is null) return;
        m_refresh = Function<Action<LuaTable, object?[]>>(instance, "Refresh");
        m_refresh?.Invoke(instance, data);
        m_unDestroy = Function<Func<bool>>(instance, "UnDestroy");
    }

    /// <summary>The instance's "UnDestroy", called without arguments; false before the first refresh.</summary>
    public bool UnDestroy() => m_unDestroy?.Invoke() ?? false;

    public override void Dispose()
    {
        m_refresh = null;
        m_unDestroy = null;
        base.Dispose();
    }
}
