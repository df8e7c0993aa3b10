using Engine;

/// <summary>The "Lua" section: how far a script may go before it is stopped.</summary>
public sealed record LuaSettings : ISettingsSection
{
    public static string Section => "Lua";

    /// <summary>Seconds one call from the host into Lua may run before it ends with an error.</summary>
    public int WatchdogSeconds { get; init; } = 5;

    /// <summary>MiB the scripts' memory may reach; an allocation past it fails with "not enough memory".</summary>
    public int MemoryCeilingMB { get; init; } = 512;
}
