namespace Engine;

/// <summary>The "UI" section.</summary>
public sealed record UISettings : ISettingsSection
{
    public static string Section => "UI";

    /// <summary>The font file of texts that name none; the default is Debian's fonts-wqy-microhei (Latin and Chinese glyphs).</summary>
    public string FontPath { get; init; } = "/usr/share/fonts/truetype/wqy/wqy-microhei.ttc";
}
