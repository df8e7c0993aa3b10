namespace Bench.Lua;

/// <summary>The host class every side calls into.</summary>
public sealed class BenchTarget
{
    public long Value { get; set; } = 7;

    public long Inc(long x) => x + 1;

    public static long Add(long x) => x + 1;
}
