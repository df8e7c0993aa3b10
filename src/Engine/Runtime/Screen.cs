namespace Engine;

/// <summary>The drawing surface.</summary>
public static class Screen
{
    /// <summary>Never dim the screen (the value of <see cref="SleepTimeout"/>).</summary>
    public const int NeverSleep = -1;

    public static int Width { get; set; } = 1280;
    public static int Height { get; set; } = 720;
    public static int SleepTimeout { get; set; } = -2;

    internal static void Reset()
    {
        Width = 1280;
        Height = 720;
        SleepTimeout = -2;
    }
}
