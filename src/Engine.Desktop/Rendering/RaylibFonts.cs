using Raylib_cs;
using RlFont = Raylib_cs.Font;

namespace Engine.Desktop;

/// <summary>
/// Device fonts with only the glyphs that texts have asked for: a font is rasterised again, once a
/// frame at most, when new characters turn up (Chinese texts need a few hundred of tens of thousands).
/// </summary>
internal sealed class RaylibFonts
{
    /// <summary>Glyphs are rasterised at this size and scaled when drawn.</summary>
    public const int BaseSize = 48;

    private sealed class Entry
    {
        public byte[]? Face;
        public RlFont Device;
        public readonly HashSet<int> Codepoints = new();
        public bool Stale = true;
    }

    private readonly Dictionary<Font, Entry> _fonts = new();

    /// <summary>Notes the characters a text needs.</summary>
    public void Want(Font font, string text)
    {
        if (!_fonts.TryGetValue(font, out var e)) _fonts[font] = e = new Entry();
        foreach (var rune in text.EnumerateRunes())
            if (rune.Value >= 32 && e.Codepoints.Add(rune.Value)) e.Stale = true;
    }

    public RlFont Get(Font font)
    {
        var e = _fonts[font];
        if (!e.Stale) return e.Device;
        e.Stale = false;
        e.Face ??= FontFaces.FirstFace(font.ReadBytes(), font.RawName);
        if (e.Device.Texture.Id != 0) Raylib.UnloadFont(e.Device);
        var codepoints = e.Codepoints.Count > 0 ? e.Codepoints.ToArray() : [' '];
        e.Device = Raylib.LoadFontFromMemory(".ttf", e.Face, BaseSize, codepoints, codepoints.Length);
        if (e.Device.Texture.Id == 0) throw new InvalidDataException($"The font '{font.RawName}' could not be read.");
        Raylib.SetTextureFilter(e.Device.Texture, TextureFilter.Bilinear);
        return e.Device;
    }

    public void Dispose()
    {
        foreach (var e in _fonts.Values)
            if (e.Device.Texture.Id != 0) Raylib.UnloadFont(e.Device);
        _fonts.Clear();
    }
}
