/*
 * Turns the layout metadata of a sprite or an atlas into layout objects by walking a parsed JSON
 * tree. Sprite and Atlas both enter through Open, which parses the text and insists on an object
 * at the root, then match member names against nameof of the layout fields, so renaming such a
 * field changes the JSON name that is read. No state is kept between calls. A value of the wrong
 * kind ends the whole read with a FormatException, so a caller gets a finished layout or none.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Engine;

/// <summary>
/// Reads the layouts' JSON as <see cref="JsonRecord"/> writes it: fields by their exact names, members a layout
/// lacks skipped, missing ones left at their defaults. Read through <see cref="JsonTree"/> rather than the
/// serializer, whose first use costs some 13 ms even with generated metadata, and falls in the app's start when
/// its first sprite loads.
/// </summary>
/// <exception cref="JsonException">The text is not JSON.</exception>
/// <exception cref="FormatException">The text is JSON of another shape; the message says where.</exception>
internal static class LayoutJson
{
    public static SpriteLayout Sprite(string json)
    {
        var layout = new SpriteLayout();
        foreach (var (name, value) in Open(json).Members) SpriteField(name, value, layout);
        return layout;
    }

    public static AtlasLayout Atlas(string json)
    {
        var layout = new AtlasLayout();
        foreach (var (name, value) in Open(json).Members)
        {
            if (name == nameof(AtlasLayout.Pages)) layout.Pages = Pages(value);
            else if (name == nameof(AtlasLayout.Sprites)) layout.Sprites = Sprites(value);
        }
        return layout;
    }

    private static JsonTree Open(string json)
    {
        var root = JsonTree.Parse(Encoding.UTF8.GetBytes(json));
        // JSON null gets its own message; the kind check below would reject it too, but less
        // precisely.
        if (root.Kind == JsonValueKind.Null) throw new FormatException("it is JSON null");
        if (root.Kind != JsonValueKind.Object) throw new FormatException("it is not a JSON object");
        return root;
    }

    /// <summary>
    /// Shared by a lone sprite and the sprites of an atlas, which works because AtlasSpriteLayout
    /// derives from SpriteLayout. The switch has no default, so an unknown name leaves the layout
    /// as it was.
    /// </summary>
    private static void SpriteField(string name, JsonTree value, SpriteLayout layout)
    {
        switch (name)
        {
            case nameof(SpriteLayout.X): layout.X = Number(value, name); break;
            case nameof(SpriteLayout.Y): layout.Y = Number(value, name); break;
            case nameof(SpriteLayout.Width): layout.Width = Number(value, name); break;
            case nameof(SpriteLayout.Height): layout.Height = Number(value, name); break;
            case nameof(SpriteLayout.PivotX): layout.PivotX = Number(value, name); break;
            case nameof(SpriteLayout.PivotY): layout.PivotY = Number(value, name); break;
        }
    }

    private static List<long> Pages(JsonTree value)
    {
        Expect(value, JsonValueKind.Array, nameof(AtlasLayout.Pages), "an array");
        var pages = new List<long>();
        // Just an optional sign and digits within the range of long pass: "4096" is taken,
        // "4096.0" and "4e3" are rejected.
        foreach (var item in value.Items)
            pages.Add(item.Kind == JsonValueKind.Number && long.TryParse(item.Text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var length)
                ? length : throw new FormatException("a page length is not a whole number"));
        return pages;
    }

    private static List<AtlasSpriteLayout> Sprites(JsonTree value)
    {
        Expect(value, JsonValueKind.Array, nameof(AtlasLayout.Sprites), "an array");
        var sprites = new List<AtlasSpriteLayout>();
        foreach (var item in value.Items)
        {
            Expect(item, JsonValueKind.Object, "a sprite", "an object");
            var sprite = new AtlasSpriteLayout();
            foreach (var (name, field) in item.Members)
            {
                if (name == nameof(AtlasSpriteLayout.Name))
                {
                    Expect(field, JsonValueKind.String, name, "a string");
                    sprite.Name = field.Text!;
                }
                else if (name == nameof(AtlasSpriteLayout.Page))
                {
                    // Parsed straight into the field. A failed parse stores 0 there, but the throw
                    // then abandons the sprite and the whole list with it.
                    if (field.Kind != JsonValueKind.Number || !int.TryParse(field.Text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out sprite.Page))
                        throw new FormatException("a sprite's Page is not a whole number");
                }
                else SpriteField(name, field, sprite);
            }
            sprites.Add(sprite);
        }
        return sprites;
    }

    private static float Number(JsonTree value, string name)
    {
        Expect(value, JsonValueKind.Number, name, "a number");
        // A number too large for a float, such as 1e39, still parses, as infinity, so the finite
        // check is what rejects it. The invariant culture keeps the dot as decimal separator on
        // machines with another locale.
        return float.TryParse(value.Text, NumberStyles.Float, CultureInfo.InvariantCulture, out var number) && float.IsFinite(number)
            ? number : throw new FormatException($"{name} is not a number a layout can hold");
    }

    /// <summary>
    /// Both texts go into the message unchanged, so the description brings its own article: "Width
    /// is not a number".
    /// </summary>
    private static void Expect(JsonTree value, JsonValueKind kind, string what, string description)
    {
        if (value.Kind != kind) throw new FormatException($"{what} is not {description}");
    }
}
