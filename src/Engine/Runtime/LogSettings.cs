namespace Engine;

/// <summary>The "Log" section.</summary>
public sealed record LogSettings : ISettingsSection
{
    public static string Section => "Log";

    /// <summary>Characters of a message (and of its stack trace) that are kept; the rest is cut. At least 256.</summary>
    public int MaxMessageLength { get; init; } = 16 * 1024;

    /// <summary>Launches whose log files are kept; older ones are deleted at start.</summary>
    public int KeepFiles { get; init; } = 10;
}
