using Engine;

namespace Platform.Packages.Reporting;

/// <summary>Our stand-in for the analytics SDK: it records its start and sends nothing anywhere.</summary>
public static class AnalyticsAgent
{
    /// <summary>The calls of one process, a part of the engine runtime.</summary>
    internal sealed class State
    {
        public readonly SdkCallLog Calls = new();
    }

    private static SdkCallLog Recorded => EngineRuntime.Current.Part<State>().Calls;

    public static IReadOnlyList<SdkCall> Calls => Recorded.Calls;

    public static void Start(string appKey, string channel)
    {
        Recorded.Add(new SdkCall(nameof(Start), appKey, channel));
        if (string.IsNullOrWhiteSpace(appKey)) throw new ArgumentException("The analytics SDK needs an app key.", nameof(appKey));
    }
}
