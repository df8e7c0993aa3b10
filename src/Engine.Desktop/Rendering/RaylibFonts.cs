using Raylib_cs;
using RlFont = Raylib_cs.Font;

namespace Engine.Desktop;

/// <summary>
/// Device fonts with only the glyphs that texts have asked for, one atlas per font and pixel size, so text
/// is drawn at the size it was rasterised at and stays sharp in a small window. An atlas is rasterised
/// again, once a frame at most, when new characters turn up (Chinese texts need a few hundred of tens of
/// thousands); atlases of sizes no longer drawn are dropped once there are many.
/// </summary>
internal sealed class RaylibFonts : IDisposable
{
    private const int MinSize = 4;
    private const int MaxSize = 256;
    private const int MaxAtlases = 24;

    /// <summary>Pixels around each glyph in the atlas, as Raylib leaves them.</summary>
    private const int Padding = 4;

    /// <summary>One font at one pixel size.</summary>
    public sealed class Atlas(Font font, int size)
    {
        public readonly Font Font = font;
        public readonly int Size = size;
        public RlFont Device;

        /// <summary>Moves on when the atlas is rasterised again or dropped: texts laid out with it are laid out again.</summary>
        public int Version;

        public readonly HashSet<int> Codepoints = new();
        public bool Stale = true;
        public long LastFrame;
    }

    private readonly Dictionary<(Font Font, int Size), Atlas> _atlases = new();
    private readonly Dictionary<Font, byte[]> _faces = new();
    private readonly List<Atlas> _stale = new();
    private readonly List<(Font, int)> _unused = new();
    private long _frame;

    /// <summary>The atlas pixel size for text drawn at <paramref name="size"/> pixels.</summary>
    public static int PixelSize(float size) => Math.Clamp((int)MathF.Round(size), MinSize, MaxSize);

    /// <summary>Starts a frame: the atlases not asked for in it may go.</summary>
    public void BeginFrame()
    {
        _frame++;
        if (_atlases.Count <= MaxAtlases) return;
        foreach (var (key, atlas) in _atlases)
            if (atlas.LastFrame < _frame - 1) _unused.Add(key);
        foreach (var key in _unused)
        {
            _atlases.Remove(key, out var atlas);
            if (atlas!.Device.Texture.Id != 0) Raylib.UnloadFont(atlas.Device);
            atlas.Version++;
        }
        _unused.Clear();
    }

    /// <summary>Notes the characters a text drawn at that size needs; the atlas they go to.</summary>
    public Atlas Want(Font font, float size, string text)
    {
        var key = (font, PixelSize(size));
        if (!_atlases.TryGetValue(key, out var atlas))
        {
            _atlases[key] = atlas = new Atlas(font, key.Item2);
            _stale.Add(atlas);
        }
        atlas.LastFrame = _frame;
        foreach (var rune in text.EnumerateRunes())
            if (rune.Value >= 32 && atlas.Codepoints.Add(rune.Value) && !atlas.Stale)
            {
                atlas.Stale = true;
                _stale.Add(atlas);
            }
        return atlas;
    }

    /// <summary>Keeps an atlas that a text laid out before is drawn with.</summary>
    public void Use(Atlas atlas) => atlas.LastFrame = _frame;

    /// <summary>
    /// Rasterises the atlases that were asked for new characters, before anything is drawn with them (a
    /// device font unloaded mid-frame would blank what was drawn with it). One that fails is logged and
    /// draws with the device's own font.
    /// </summary>
    public void RasteriseWanted()
    {
        foreach (var atlas in _stale)
        {
            try { Get(atlas); }
            catch (Exception e) { Log.Exception(e); }
        }
        _stale.Clear();
    }

    public RlFont Get(Font font, float size) => Get(_atlases[(font, PixelSize(size))]);

    public RlFont Get(Atlas atlas)
    {
        if (!atlas.Stale) return atlas.Device;
        atlas.Stale = false;
        atlas.Version++;
        var font = atlas.Font;
        var size = atlas.Size;
        if (!_faces.TryGetValue(font, out var face)) _faces[font] = face = FontFaces.FirstFace(font.ReadBytes(), font.RawName);
        if (atlas.Device.Texture.Id != 0) Raylib.UnloadFont(atlas.Device);
        atlas.Device = default;
        var codepoints = atlas.Codepoints.Count > 0 ? atlas.Codepoints.ToArray() : [' '];
        atlas.Device = Rasterise(face, size, codepoints);
        if (atlas.Device.Texture.Id == 0) throw new InvalidDataException($"The font '{font.RawName}' could not be read.");
        Raylib.SetTextureFilter(atlas.Device.Texture, TextureFilter.Bilinear);
        return atlas.Device;
    }

    /// <summary>
    /// What Raylib's own font loading does, but for the packing: Raylib packs glyphs in rows of the font's
    /// height into an atlas whose size it guesses, and with a few small glyphs the guess is too tight and the
    /// last glyphs are left out (a missing character in a small window). Here the glyphs are packed by their
    /// own rectangles (skyline) into an atlas guessed for twice the size.
    /// </summary>
    private static unsafe RlFont Rasterise(byte[] face, int size, int[] codepoints)
    {
        var font = new RlFont { BaseSize = size, GlyphCount = codepoints.Length, GlyphPadding = Padding };
        fixed (byte* data = face)
        fixed (int* wanted = codepoints)
            font.Glyphs = Raylib.LoadFontData(data, face.Length, size, wanted, codepoints.Length, FontType.Default);
        if (font.Glyphs == null) return default;
        Rectangle* recs = null;
        var image = Raylib.GenImageFontAtlas(font.Glyphs, &recs, font.GlyphCount, size * 2, Padding, 1);
        font.Recs = recs;
        font.Texture = Raylib.LoadTextureFromImage(image);
        // Raylib's unloading frees these glyph images: they become copies out of the atlas, as Raylib keeps them.
        for (var i = 0; i < font.GlyphCount; i++)
        {
            Raylib.UnloadImage(font.Glyphs[i].Image);
            font.Glyphs[i].Image = Raylib.ImageFromImage(image, recs[i]);
        }
        Raylib.UnloadImage(image);
        return font;
    }

    public void Dispose()
    {
        foreach (var atlas in _atlases.Values)
            if (atlas.Device.Texture.Id != 0) Raylib.UnloadFont(atlas.Device);
        _atlases.Clear();
        _faces.Clear();
        _stale.Clear();
    }
}
