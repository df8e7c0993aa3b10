namespace Engine;

/// <summary>The "Camera" section: the ffmpeg program that reads every camera, and the file listing the
/// file-fed cameras used where the machine has none (a path in the package; empty for none).</summary>
public sealed record CameraSettings : ISettingsSection
{
    public static string Section => "Camera";

    public string Ffmpeg { get; init; } = "ffmpeg";

    public string DeviceList { get; init; } = "Camera/cameras.json";
}
