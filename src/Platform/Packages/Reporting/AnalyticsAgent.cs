namespace Platform.Packages.Reporting;

/// <summary>Our stand-in for the analytics SDK: it records its start and sends nothing anywhere.</summary>
public static class AnalyticsAgent
{
    private static readonly SdkCallLog s_calls = new();

    public static IReadOnlyList<SdkCall> Calls => s_calls.Calls;

    public static void Start(string appKey, string channel)
    {
        s_calls.Add(new SdkCall(nameof(Start), appKey, channel));
        if (string.IsNullOrWhiteSpace(appKey)) throw new ArgumentException("The analytics SDK needs an app key.", nameof(appKey));
    }

    public static void Reset() => s_calls.Clear();
}
