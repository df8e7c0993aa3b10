using System.Text;
using Raylib_cs;
using NVector2 = System.Numerics.Vector2;
using RlColor = Raylib_cs.Color;

namespace Engine.Desktop;

/// <summary>
/// A text broken into lines and placed in its box once: each line kept as the UTF-8 the device reads,
/// at its place, so a frame that draws it again measures nothing and makes no string. Laid out again
/// when its atlas is rasterised again or dropped.
/// </summary>
internal sealed class LaidOutText
{
    private readonly RaylibFonts.Atlas _atlas;
    private readonly int _version;
    private readonly float _size;
    private readonly RlColor _color;
    private readonly (byte[] Utf8, NVector2 At)[] _lines;

    /// <summary>The height of the screen the box was placed on from its top.</summary>
    public int ScreenHeight { get; init; }

    /// <summary>The renderer's frame number when this was last drawn.</summary>
    public long LastFrame;

    /// <summary>Lays the text out in a box given from its top-left corner in Raylib's coordinates; the text has no rich-text tags left.</summary>
    public unsafe LaidOutText(RaylibFonts.Atlas atlas, string text, float size, Engine.Color color, bool wrap, float lineSpacing, float x, float y, float width, float height, TextAnchor alignment)
    {
        _atlas = atlas;
        _version = atlas.Version;
        _size = size;
        _color = RaylibRenderer.ToRaylib(color);
        if (size <= 0)
        {
            _lines = [];
            (Left, Top, Right, Bottom) = (0, 0, -1, -1);
            return;
        }
        var font = atlas.Device;
        var lines = TextLayout.Lines(text, wrap, width, s => Raylib.MeasureTextEx(font, s, size, 0).X);
        var lineHeight = size * lineSpacing;
        var total = lines.Count * lineHeight;
        var column = (int)alignment % 3;
        var row = (int)alignment / 3;
        var top = row switch { 0 => y, 1 => y + (height - total) / 2, _ => y + height - total };
        _lines = new (byte[], NVector2)[lines.Count];
        // Glyphs reach past their line's box by their offsets and the atlas padding, less than twice the size.
        var margin = 2 * size;
        Left = Top = float.MaxValue;
        Right = Bottom = float.MinValue;
        for (var i = 0; i < lines.Count; i++)
        {
            var utf8 = new byte[Encoding.UTF8.GetByteCount(lines[i]) + 1];
            Encoding.UTF8.GetBytes(lines[i], utf8);
            float w;
            fixed (byte* s = utf8) w = Raylib.MeasureTextEx(font, (sbyte*)s, size, 0).X;
            var left = column switch { 0 => x, 1 => x + (width - w) / 2, _ => x + width - w };
            _lines[i] = (utf8, new NVector2(left, top + i * lineHeight));
            Left = MathF.Min(Left, left - margin);
            Right = MathF.Max(Right, left + w + margin);
            Top = MathF.Min(Top, top + i * lineHeight - margin);
            Bottom = MathF.Max(Bottom, top + (i + 1) * lineHeight + margin);
        }
        // A font that could not be read draws in the device's own letters, whose widths were not measured.
        if (font.Texture.Id == 0) (Left, Top, Right, Bottom) = (float.MinValue, float.MinValue, float.MaxValue, float.MaxValue);
    }

    /// <summary>The screen box the glyphs stay in, in Raylib's coordinates; empty for no lines.</summary>
    public float Left { get; }

    public float Top { get; }

    public float Right { get; }

    public float Bottom { get; }

    /// <summary>The device texture the glyphs come from; 0 when the font could not be read.</summary>
    public uint Texture => _atlas.Device.Texture.Id;

    public RaylibFonts.Atlas Atlas => _atlas;

    /// <summary>Whether the atlas is still the one the text was laid out with.</summary>
    public bool IsCurrent => _atlas.Version == _version;

    public unsafe void Draw()
    {
        var font = _atlas.Device;
        foreach (var (utf8, at) in _lines)
            fixed (byte* s = utf8) Raylib.DrawTextEx(font, (sbyte*)s, at, _size, 0, _color);
    }
}
