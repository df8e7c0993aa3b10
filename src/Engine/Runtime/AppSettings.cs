namespace Engine;

/// <summary>The "App" section: what the app is called and which version it reports.</summary>
public sealed record AppSettings : ISettingsSection
{
    public static string Section => "App";

    /// <summary>The folder name of the app's data and cache folders.</summary>
    public string Name { get; init; } = "Halvic";

    public string Version { get; init; } = "1.0.0";

    public bool IsEditor { get; init; }
}
