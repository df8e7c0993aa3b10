using System.Text.Json;
using System.Text.Json.Serialization;

namespace Engine;

/// <summary>
/// An atlas described by its page images, as content and built-in resources write it (JSON, // comments
/// allowed, unknown members refused): "pages", image paths, and "sprites", each either a rectangle of a
/// page ("name", "page", "x", "y", "width", "height", in pixels from the bottom-left corner) or a whole
/// image of its own ("name", "image"), which becomes a page; "pivotX" and "pivotY" default to the centre.
/// </summary>
public sealed class AtlasDescription
{
    private static readonly JsonSerializerOptions s_options = new()
    {
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
    };

    private AtlasDescription(List<string> pages, List<AtlasSpriteLayout> sprites)
    {
        Pages = pages;
        Sprites = sprites;
    }

    /// <summary>The page images in page order: the listed ones, then the sprites' own images.</summary>
    public IReadOnlyList<string> Pages { get; }

    /// <summary>The sprites on their pages; a whole-image sprite has a zero rectangle.</summary>
    public IReadOnlyList<AtlasSpriteLayout> Sprites { get; }

    /// <exception cref="FormatException">The text is not such a description; the message says why.</exception>
    public static AtlasDescription Parse(string json)
    {
        Source source;
        try
        {
            source = JsonSerializer.Deserialize<Source>(json, s_options) ?? throw new FormatException("it is null");
        }
        catch (JsonException e)
        {
            throw new FormatException(e.Message, e);
        }
        var pages = new List<string>(source.Pages);
        var sprites = new List<AtlasSpriteLayout>();
        foreach (var s in source.Sprites)
        {
            if (string.IsNullOrEmpty(s.Name)) throw new FormatException("a sprite has no name");
            var sprite = new AtlasSpriteLayout { Name = s.Name, X = s.X, Y = s.Y, Width = s.Width, Height = s.Height, PivotX = s.PivotX, PivotY = s.PivotY };
            if (s.Image is not null)
            {
                var at = pages.IndexOf(s.Image);
                if (at < 0) pages.Add(s.Image);
                sprite.Page = at < 0 ? pages.Count - 1 : at;
                sprite.X = sprite.Y = sprite.Width = sprite.Height = 0;
            }
            else if ((uint)s.Page < (uint)source.Pages.Count) sprite.Page = s.Page;
            else throw new FormatException($"the sprite '{s.Name}' is on page {s.Page}, which the atlas does not list");
            sprites.Add(sprite);
        }
        return new AtlasDescription(pages, sprites);
    }

    private sealed class Source
    {
        [JsonPropertyName("pages")] public List<string> Pages { get; init; } = [];
        [JsonPropertyName("sprites")] public List<SpriteSource> Sprites { get; init; } = [];
    }

    private sealed class SpriteSource
    {
        [JsonPropertyName("name")] public string Name { get; init; } = "";
        [JsonPropertyName("image")] public string? Image { get; init; }
        [JsonPropertyName("page")] public int Page { get; init; }
        [JsonPropertyName("x")] public float X { get; init; }
        [JsonPropertyName("y")] public float Y { get; init; }
        [JsonPropertyName("width")] public float Width { get; init; }
        [JsonPropertyName("height")] public float Height { get; init; }
        [JsonPropertyName("pivotX")] public float PivotX { get; init; } = 0.5f;
        [JsonPropertyName("pivotY")] public float PivotY { get; init; } = 0.5f;
    }
}
