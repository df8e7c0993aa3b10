namespace Engine;

/// <summary>The "Folders" section: the app folders; empty takes the desktop default (see <see cref="AppFolders"/>).</summary>
public sealed record FolderSettings : ISettingsSection
{
    public static string Section => "Folders";

    public string Package { get; init; } = "";

    public string PersistentData { get; init; } = "";

    public string TemporaryCache { get; init; } = "";

    public string StreamingAssets { get; init; } = "";
}
