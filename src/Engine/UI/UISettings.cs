namespace Engine;

/// <summary>The "UI" section.</summary>
public sealed record UISettings : ISettingsSection
{
    public static string Section => "UI";

    /// <summary>The font file of texts that name none; the default is Debian's fonts-wqy-microhei (Latin and Chinese glyphs).</summary>
    public string FontPath { get; init; } = "/usr/share/fonts/truetype/wqy/wqy-microhei.ttc";

    /// <summary>
    /// How the UI root follows the window: "fit" keeps the whole reference layout in view; a number from 0
    /// (match the width) to 1 (match the height) weighs the two as a canvas scaler does.
    /// </summary>
    public string MatchWidthOrHeight { get; init; } = "fit";
}
