namespace Engine.Desktop;

/// <summary>The "Window" section: the desktop window's size and title.</summary>
public sealed record WindowSettings : ISettingsSection
{
    public static string Section => "Window";

    public int Width { get; init; } = 1280;

    public int Height { get; init; } = 720;

    public string Title { get; init; } = "Halvic";
}
