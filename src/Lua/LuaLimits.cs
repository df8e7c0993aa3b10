namespace LuaBinding;

/// <summary>
/// What one host-to-Lua call may take: <paramref name="CallTime"/> of running before the watchdog stops it
/// with a Lua error, and <paramref name="MemoryBytes"/> of Lua heap beyond which allocations by scripts fail.
/// </summary>
public sealed record LuaLimits(TimeSpan CallTime, long MemoryBytes)
{
    public static LuaLimits Default { get; } = new(TimeSpan.FromSeconds(5), 512L << 20);
}
