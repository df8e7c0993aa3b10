using System.Text;
using System.Text.Json;

namespace Engine;

/// <summary>
/// Reads the layouts' JSON as <see cref="JsonRecord"/> writes it: fields by their exact names, members a layout
/// lacks skipped, missing ones left at their defaults. Read token by token rather than by the serializer, whose
/// first use costs some 13 ms even with generated metadata, and falls in the app's start when its first atlas loads.
/// </summary>
/// <exception cref="JsonException">The text is not JSON.</exception>
/// <exception cref="FormatException">The text is JSON of another shape; the message says where.</exception>
internal static class LayoutJson
{
    public static SpriteLayout Sprite(string json)
    {
        var reader = Open(json);
        var layout = new SpriteLayout();
        while (NextMember(ref reader, out var name))
            if (!SpriteField(ref reader, name, layout)) reader.Skip();
        Close(ref reader);
        return layout;
    }

    public static AtlasLayout Atlas(string json)
    {
        var reader = Open(json);
        var layout = new AtlasLayout();
        while (NextMember(ref reader, out var name))
        {
            if (name == nameof(AtlasLayout.Pages)) layout.Pages = Pages(ref reader);
            else if (name == nameof(AtlasLayout.Sprites)) layout.Sprites = Sprites(ref reader);
            else reader.Skip();
        }
        Close(ref reader);
        return layout;
    }

    private static Utf8JsonReader Open(string json)
    {
        var reader = new Utf8JsonReader(Encoding.UTF8.GetBytes(json));
        if (!reader.Read()) throw new FormatException("it is empty");
        if (reader.TokenType == JsonTokenType.Null) throw new FormatException("it is JSON null");
        if (reader.TokenType != JsonTokenType.StartObject) throw new FormatException("it is not a JSON object");
        return reader;
    }

    /// <summary>Past the root object only white space may follow: the reader throws on anything else.</summary>
    private static void Close(ref Utf8JsonReader reader) => reader.Read();

    /// <summary>Moves to the next member's value; false at the end of the object.</summary>
    private static bool NextMember(ref Utf8JsonReader reader, out string name)
    {
        reader.Read();
        if (reader.TokenType == JsonTokenType.EndObject)
        {
            name = "";
            return false;
        }
        name = reader.GetString()!;
        reader.Read();
        return true;
    }

    private static bool SpriteField(ref Utf8JsonReader reader, string name, SpriteLayout layout)
    {
        switch (name)
        {
            case nameof(SpriteLayout.X): layout.X = Number(ref reader, name); return true;
            case nameof(SpriteLayout.Y): layout.Y = Number(ref reader, name); return true;
            case nameof(SpriteLayout.Width): layout.Width = Number(ref reader, name); return true;
            case nameof(SpriteLayout.Height): layout.Height = Number(ref reader, name); return true;
            case nameof(SpriteLayout.PivotX): layout.PivotX = Number(ref reader, name); return true;
            case nameof(SpriteLayout.PivotY): layout.PivotY = Number(ref reader, name); return true;
            default: return false;
        }
    }

    private static List<long> Pages(ref Utf8JsonReader reader)
    {
        Expect(ref reader, JsonTokenType.StartArray, nameof(AtlasLayout.Pages), "an array");
        var pages = new List<long>();
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
        {
            if (reader.TokenType != JsonTokenType.Number || !reader.TryGetInt64(out var length))
                throw new FormatException("a page length is not a whole number");
            pages.Add(length);
        }
        return pages;
    }

    private static List<AtlasSpriteLayout> Sprites(ref Utf8JsonReader reader)
    {
        Expect(ref reader, JsonTokenType.StartArray, nameof(AtlasLayout.Sprites), "an array");
        var sprites = new List<AtlasSpriteLayout>();
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
        {
            Expect(ref reader, JsonTokenType.StartObject, "a sprite", "an object");
            var sprite = new AtlasSpriteLayout();
            while (NextMember(ref reader, out var name))
            {
                if (name == nameof(AtlasSpriteLayout.Name))
                {
                    Expect(ref reader, JsonTokenType.String, name, "a string");
                    sprite.Name = reader.GetString()!;
                }
                else if (name == nameof(AtlasSpriteLayout.Page))
                {
                    if (reader.TokenType != JsonTokenType.Number || !reader.TryGetInt32(out sprite.Page))
                        throw new FormatException("a sprite's Page is not a whole number");
                }
                else if (!SpriteField(ref reader, name, sprite)) reader.Skip();
            }
            sprites.Add(sprite);
        }
        return sprites;
    }

    private static float Number(ref Utf8JsonReader reader, string name)
    {
        Expect(ref reader, JsonTokenType.Number, name, "a number");
        return reader.GetSingle();
    }

    private static void Expect(ref Utf8JsonReader reader, JsonTokenType token, string what, string kind)
    {
        if (reader.TokenType != token) throw new FormatException($"{what} is not {kind}");
    }
}
