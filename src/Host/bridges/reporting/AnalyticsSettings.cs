using Engine;

/// <summary>The "Analytics" section: the app's keys with the analytics service; placeholders by default.</summary>
public sealed record AnalyticsSettings : ISettingsSection
{
    public static string Section => "Analytics";

    public string AppKeyAndroid { get; init; } = "000000000000000000000000";

    public string AppKeyIOS { get; init; } = "000000000000000000000000";
}
