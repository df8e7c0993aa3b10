using Engine;

namespace Platform;

/// <summary>The "Platform" section: what the device's stand-ins report.</summary>
public sealed record PlatformSettings : ISettingsSection
{
    public static string Section => "Platform";

    /// <summary>The distribution channel the channel tool reports.</summary>
    public string Channel { get; init; } = "marrowfield";
}
