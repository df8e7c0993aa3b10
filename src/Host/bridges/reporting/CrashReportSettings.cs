using Engine;

/// <summary>The "CrashReport" section: the app's ids with the crash-reporting service; placeholders by default.</summary>
public sealed record CrashReportSettings : ISettingsSection
{
    public static string Section => "CrashReport";

    public string AppIdAndroid { get; init; } = "0000000000";

    public string AppIdIOS { get; init; } = "0000000000";
}
