/*
 * Turns payload bytes and metadata JSON into textures, sprites and atlases for BundleArchive,
 * which logs an InvalidDataException thrown here and gives null for the asset. DecodeAtlas builds
 * on the other methods: ReadLayout parses the metadata, DecodeTexture makes each page and
 * CreateSprite cuts each sprite from its page. No state is kept between calls.
 */
using System.Text.Json;

namespace Engine;

/// <summary>Builds the engine's own asset kinds from payloads. Failures throw <see cref="InvalidDataException"/> with the reason.</summary>
internal static class BundleAssetFactory
{
    public static Texture2D DecodeTexture(string name, byte[] image)
    {
        var texture = new Texture2D(1, 1, TextureFormat.RGBA32, name);
        if (!texture.LoadImage(image))
        {
            // The texture already exists when decoding fails and no caller will receive it, so it
            // is unloaded before the throw.
            Asset.Unload(texture);
            throw new InvalidDataException($"the image data ({image.Length} bytes) is not a PNG or JPG");
        }
        return texture;
    }

    public static Sprite CreateSprite(string name, Texture2D texture, SpriteLayout layout)
    {
        // Without a positive width and height the sprite covers the whole texture, and X and Y are
        // ignored: 0 x 32 on a 64 x 64 texture gives (0, 0, 64, 64).
        var rect = layout.Width <= 0 || layout.Height <= 0
            ? new Rect(0, 0, texture.Width, texture.Height)
            : new Rect(layout.X, layout.Y, layout.Width, layout.Height);
        try
        {
            return Sprite.Create(texture, rect, new Vector2(layout.PivotX, layout.PivotY), name);
        }
        catch (ArgumentException e)
        {
            throw new InvalidDataException(e.Message, e);
        }
    }

    public static T ReadLayout<T>(string metadata, Func<string, T> read) where T : new()
    {
        // Empty text is not valid JSON, so missing metadata gives a default layout instead of an
        // error.
        if (metadata.Length == 0) return new T();
        try
        {
            return read(metadata);
        }
        catch (Exception e) when (e is JsonException or FormatException)
        {
            throw new InvalidDataException($"its metadata is not valid: {e.Message}", e);
        }
    }

    /// <summary>An atlas: its pages are decoded in order and the sprites placed on them.</summary>
    public static SpriteAtlas DecodeAtlas(string name, byte[] payload, string metadata)
    {
        var layout = ReadLayout(metadata, LayoutJson.Atlas);
        // Negative lengths are refused separately because the sum can hide them: 150 and -50 match
        // a 100-byte payload but cannot be sliced.
        if (layout.Pages.Any(p => p < 0) || layout.Pages.Sum() != payload.Length)
            throw new InvalidDataException($"its page lengths ({string.Join(", ", layout.Pages)}) do not add up to the payload's {payload.Length} bytes");
        var pages = new List<Texture2D>();
        var sprites = new List<Sprite>();
        try
        {
            long at = 0;
            foreach (var length in layout.Pages)
            {
                pages.Add(DecodeTexture($"{name}_{pages.Count}", payload[(int)at..(int)(at + length)]));
                at += length;
            }
            foreach (var s in layout.Sprites)
            {
                // The cast turns a negative page into a huge number, so one comparison refuses
                // both ends: with 2 pages, -1 fails just as 2 does.
                if ((uint)s.Page >= (uint)pages.Count) throw new InvalidDataException($"the sprite '{s.Name}' is on page {s.Page}, which does not exist");
                sprites.Add(CreateSprite(s.Name, pages[s.Page], s));
            }
        }
        catch
        {
            // No atlas holds these objects yet, so what was made before the failure is unloaded
            // here.
            sprites.ForEach(Asset.Unload);
            pages.ForEach(Asset.Unload);
            throw;
        }
        // Pages no sprite uses would be lost to the atlas's release.
        foreach (var unused in pages.Where(p => sprites.All(s => s.Texture != p))) Asset.Unload(unused);
        return new SpriteAtlas(name, sprites);
    }
}
