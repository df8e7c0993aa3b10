namespace Engine;

/// <summary>The "Images" section.</summary>
public sealed record ImageSettings : ISettingsSection
{
    public static string Section => "Images";

    /// <summary>The most pixels an image may declare; a larger one is refused before anything is allocated.</summary>
    public int MaxPixels { get; init; } = 16 * 1024 * 1024;
}
