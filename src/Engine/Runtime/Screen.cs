/*
 * Passes each property through to the facts of the running boot and keeps no value of its own, so
 * sizes and the sleep timeout belong to that boot and change with it.
 */
namespace Engine;

/// <summary>The drawing surface.</summary>
public static class Screen
{
    /// <summary>Never dim the screen (the value of <see cref="SleepTimeout"/>).</summary>
    public const int NeverSleep = -1;

    public static int Width
    {
        get => EngineRuntime.Current.FactsState.ScreenWidth;
        set => EngineRuntime.Current.FactsState.ScreenWidth = value;
    }

    public static int Height
    {
        get => EngineRuntime.Current.FactsState.ScreenHeight;
        set => EngineRuntime.Current.FactsState.ScreenHeight = value;
    }

    public static int SleepTimeout
    {
        get => EngineRuntime.Current.FactsState.SleepTimeout;
        set => EngineRuntime.Current.FactsState.SleepTimeout = value;
    }
}
