using Engine;

/// <summary>The "Net" section.</summary>
public sealed record NetSettings : ISettingsSection
{
    public static string Section => "Net";

    /// <summary>Downloads are bounded too, so one stalled connection cannot hold up updating for good.</summary>
    public int DownloadTimeoutSeconds { get; init; } = 300;
}
