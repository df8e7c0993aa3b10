using Engine;
using LuaBinding;

/// <summary>The steps every Lua-bound component takes with its Lua instance, kept in one place.</summary>
internal static class LuaInstanceBinding
{
    /// <summary>Makes the instance of the latest bridged module for <paramref name="owner"/>, under that module's name.</summary>
    public static LuaTable Create(Component owner, out string luaName)
    {
        luaName = LuaManager.BridgeLuaName ?? string.Empty;
        return LuaUtils.RunScript(luaName, owner);
    }

    /// <summary>Calls the instance's "OnDestroy", then <paramref name="release"/> even when that failed.</summary>
    public static void Destroy(Action<LuaTable>? onDestroy, LuaTable? instance, Action release)
    {
        try
        {
            onDestroy?.Invoke(instance!);
        }
        finally
        {
            // A failing "OnDestroy" must not keep the instance from being released.
            release();
        }
    }
}
