namespace Engine;

/// <summary>
/// The engine's shared pseudo-random generator, for game logic that wants one sequence per process;
/// <see cref="Seed"/> makes it repeatable. Main thread only.
/// </summary>
public static class GameRandom
{
    private static System.Random s_random = new();

    public static void Seed(int seed) => s_random = new System.Random(seed);

    /// <summary>A whole number from <paramref name="minInclusive"/> up to but not including <paramref name="maxExclusive"/>; the minimum when the range is empty.</summary>
    public static int Range(int minInclusive, int maxExclusive) =>
        maxExclusive <= minInclusive ? minInclusive : s_random.Next(minInclusive, maxExclusive);
}
