namespace App;

/// <summary>Whether the entry module has run to its end in the current Lua environment.</summary>
internal static class EntryModule
{
    public static bool HasRun() =>
        // No environment means none was made since the last reset: reading one would make it.
        LuaManager.CustomLoader is not null
        && LuaManager.LuaEnv.DoString("return package.loaded['Main'] ~= nil", "=entry-check") is [true, ..];
}
