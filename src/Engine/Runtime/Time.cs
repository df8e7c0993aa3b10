namespace Engine;

/// <summary>
/// Game time of the frame loop. Everything advances only when the loop runs a frame, by the
/// delta it is given, so a headless host on a fixed delta is fully deterministic.
/// </summary>
public static class Time
{
    /// <summary>Longest step of game time one frame may take, so a stall does not jump timers.</summary>
    public const float MaximumDeltaTime = 0.3333333f;

    private static double s_elapsed;
    private static double s_unscaled;
    private static double s_realtime;
    private static double s_fixedElapsed;

    /// <summary>Scaled seconds since start.</summary>
    public static float Elapsed => (float)s_elapsed;

    public static double ElapsedAsDouble => s_elapsed;

    public static float DeltaTime { get; private set; }

    public static float UnscaledDeltaTime { get; private set; }

    public static float UnscaledTime => (float)s_unscaled;

    public static float TimeScale
    {
        get;
        set => field = value < 0 ? throw new ArgumentOutOfRangeException(nameof(TimeScale), value, "The time scale cannot be negative.") : value;
    } = 1f;

    public static float FixedDeltaTime { get; set; } = 0.02f;

    /// <summary>Game time up to which fixed steps have run.</summary>
    public static float FixedTime => (float)s_fixedElapsed;

    /// <summary>Real seconds since start, as the host clock reports them.</summary>
    public static float RealtimeSinceStartup => (float)s_realtime;

    public static int FrameCount { get; private set; }

    /// <summary>Wall clock and local time zone, for dates shown to people and exchanged with servers.</summary>
    public static TimeProvider Clock { get; set; } = TimeProvider.System;

    /// <summary>Starts a frame with the real seconds since the previous one.</summary>
    internal static void BeginFrame(float realDelta)
    {
        if (realDelta < 0) realDelta = 0;
        FrameCount++;
        s_realtime += realDelta;
        UnscaledDeltaTime = MathF.Min(realDelta, MaximumDeltaTime);
        s_unscaled += UnscaledDeltaTime;
        DeltaTime = UnscaledDeltaTime * TimeScale;
        s_elapsed += DeltaTime;
    }

    /// <summary>Runs the fixed steps that fall due, each at the fixed delta.</summary>
    internal static void RunFixedSteps(Action step)
    {
        if (FixedDeltaTime <= 0) return;
        while (s_fixedElapsed + FixedDeltaTime <= s_elapsed + 1e-9)
        {
            s_fixedElapsed += FixedDeltaTime;
            step();
        }
    }

    internal static void Reset()
    {
        s_elapsed = s_unscaled = s_realtime = s_fixedElapsed = 0;
        DeltaTime = UnscaledDeltaTime = 0;
        FrameCount = 0;
        TimeScale = 1f;
        FixedDeltaTime = 0.02f;
        Clock = TimeProvider.System;
    }
}
