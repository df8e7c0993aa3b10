/*
 * Gives the Lua benchmarks members that do almost no work, so the crossing between Lua and C#
 * dominates.
 */
namespace Bench.Lua;

/// <summary>The host class every side calls into.</summary>
public sealed class BenchTarget
{
    public long Value { get; set; } = 7;

    public long Inc(long x) => x + 1;

    public static long Add(long x) => x + 1;

    private static readonly long[] s_ten = [1, 2, 3, 4, 5, 6, 7, 8, 9, 10];

    public static long Sum(long[] xs)
    {
        var total = 0L;
        foreach (var x in xs) total += x;
        return total;
    }

    /// <summary>
    /// Hands out the shared array itself, so callers must not write to it.
    /// </summary>
    public static long[] Ten() => s_ten;
}
