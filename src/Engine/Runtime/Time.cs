namespace Engine;

/// <summary>
/// Game time of the frame loop. Everything advances only when the loop runs a frame, by the
/// delta it is given, so a headless host on a fixed delta is fully deterministic.
/// </summary>
public static class Time
{
    /// <summary>Longest step of game time one frame may take, so a stall does not jump timers.</summary>
    public const float MaximumDeltaTime = 0.3333333f;

    /// <summary>The clocks of one boot (<see cref="EngineRuntime"/>).</summary>
    internal sealed class State
    {
        public double Elapsed;
        public double Unscaled;
        public double Realtime;
        public double FixedElapsed;
        public float DeltaTime;
        public float UnscaledDeltaTime;
        public float TimeScale = 1f;
        public float FixedDeltaTime = 0.02f;
        public int FrameCount;
        public TimeProvider Clock = TimeProvider.System;
    }

    private static State S => EngineRuntime.Current.TimeState;

    /// <summary>Scaled seconds since start.</summary>
    public static float Elapsed => (float)S.Elapsed;

    public static double ElapsedAsDouble => S.Elapsed;

    public static float DeltaTime => S.DeltaTime;

    public static float UnscaledDeltaTime => S.UnscaledDeltaTime;

    public static float UnscaledTime => (float)S.Unscaled;

    public static float TimeScale
    {
        get => S.TimeScale;
        set => S.TimeScale = value < 0 ? throw new ArgumentOutOfRangeException(nameof(TimeScale), value, "The time scale cannot be negative.") : value;
    }

    public static float FixedDeltaTime
    {
        get => S.FixedDeltaTime;
        set => S.FixedDeltaTime = value;
    }

    /// <summary>Game time up to which fixed steps have run.</summary>
    public static float FixedTime => (float)S.FixedElapsed;

    /// <summary>Real seconds since start, as the host clock reports them.</summary>
    public static float RealtimeSinceStartup => (float)S.Realtime;

    public static int FrameCount => S.FrameCount;

    /// <summary>Wall clock and local time zone, for dates shown to people and exchanged with servers.</summary>
    public static TimeProvider Clock
    {
        get => S.Clock;
        set => S.Clock = value;
    }

    /// <summary>Starts a frame with the real seconds since the previous one.</summary>
    internal static void BeginFrame(float realDelta)
    {
        var s = S;
        if (realDelta < 0) realDelta = 0;
        s.FrameCount++;
        s.Realtime += realDelta;
        s.UnscaledDeltaTime = MathF.Min(realDelta, MaximumDeltaTime);
        s.Unscaled += s.UnscaledDeltaTime;
        s.DeltaTime = s.UnscaledDeltaTime * s.TimeScale;
        s.Elapsed += s.DeltaTime;
    }

    /// <summary>Runs the fixed steps that fall due, each at the fixed delta.</summary>
    internal static void RunFixedSteps(Action step)
    {
        var s = S;
        if (s.FixedDeltaTime <= 0) return;
        while (s.FixedElapsed + s.FixedDeltaTime <= s.Elapsed + 1e-9)
        {
            s.FixedElapsed += s.FixedDeltaTime;
            step();
        }
    }
}
