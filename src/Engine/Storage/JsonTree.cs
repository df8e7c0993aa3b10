using System.Text;
using System.Text.Json;

namespace Engine;

/// <summary>
/// A JSON document read whole into plain nodes: an object's members in their order (a name given twice is
/// kept twice), an array's items, a string's text, a number's text as written. Comments and trailing commas
/// are allowed. The start-up's readers (the settings file, templates) use it rather than the framework's
/// document and node trees, whose first use costs every start some 6 ms more.
/// </summary>
public sealed class JsonTree
{
    private static readonly List<KeyValuePair<string, JsonTree>> s_noMembers = [];
    private static readonly List<JsonTree> s_noItems = [];

    private readonly List<KeyValuePair<string, JsonTree>> _members = s_noMembers;
    private readonly List<JsonTree> _items = s_noItems;
    private readonly string? _repeated;

    private JsonTree(JsonValueKind kind, string? text)
    {
        Kind = kind;
        Text = text;
    }

    private JsonTree(List<KeyValuePair<string, JsonTree>> members, string? repeated) : this(JsonValueKind.Object, null)
    {
        _members = members;
        _repeated = repeated;
    }

    private JsonTree(List<JsonTree> items) : this(JsonValueKind.Array, null) => _items = items;

    /// <summary>Object, Array, String, Number, True, False or Null.</summary>
    public JsonValueKind Kind { get; }

    /// <summary>A string's text, or a number as written; null for the other kinds.</summary>
    public string? Text { get; }

    /// <summary>An object's members in their order; empty for the other kinds.</summary>
    public IReadOnlyList<KeyValuePair<string, JsonTree>> Members => _members;

    /// <summary>An array's items; empty for the other kinds.</summary>
    public IReadOnlyList<JsonTree> Items => _items;

    /// <summary>
    /// An object's member of that name (names compare exactly); null when it has none, when its value is JSON null,
    /// or when this is no object.
    /// </summary>
    /// <exception cref="InvalidOperationException">The object gives some name twice, so what it says is unclear.</exception>
    public JsonTree? this[string name]
    {
        get
        {
            ThrowIfRepeated();
            foreach (var (key, value) in _members)
                if (key == name) return value.Kind == JsonValueKind.Null ? null : value;
            return null;
        }
    }

    /// <exception cref="InvalidOperationException">The object gives some name twice, so what it says is unclear.</exception>
    public void ThrowIfRepeated()
    {
        if (_repeated is not null) throw new InvalidOperationException($"the key '{_repeated}' is given twice in {this}.");
    }

    /// <summary>The one JSON value of <paramref name="utf8"/>.</summary>
    /// <exception cref="JsonException">The text is not JSON, or holds more than one value; the message says where.</exception>
    public static JsonTree Parse(ReadOnlySpan<byte> utf8)
    {
        var reader = new Utf8JsonReader(utf8, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        reader.Read();
        var root = Value(ref reader);
        // Past the value only white space and comments may follow: the reader throws on anything else.
        reader.Read();
        return root;
    }

    private static JsonTree Value(ref Utf8JsonReader reader)
    {
        switch (reader.TokenType)
        {
            case JsonTokenType.StartObject:
                var members = new List<KeyValuePair<string, JsonTree>>();
                string? repeated = null;
                while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
                {
                    var name = ReadString(ref reader);
                    reader.Read();
                    if (repeated is null && Has(members, name)) repeated = name;
                    members.Add(new(name, Value(ref reader)));
                }
                return new JsonTree(members, repeated);
            case JsonTokenType.StartArray:
                var items = new List<JsonTree>();
                while (reader.Read() && reader.TokenType != JsonTokenType.EndArray) items.Add(Value(ref reader));
                return new JsonTree(items);
            case JsonTokenType.String: return new JsonTree(JsonValueKind.String, ReadString(ref reader));
            case JsonTokenType.Number: return new JsonTree(JsonValueKind.Number, Encoding.UTF8.GetString(reader.ValueSpan));
            case JsonTokenType.True: return new JsonTree(JsonValueKind.True, null);
            case JsonTokenType.False: return new JsonTree(JsonValueKind.False, null);
            default: return new JsonTree(JsonValueKind.Null, null);
        }
    }

    /// <summary>The string or name the reader is on; one that escapes half a surrogate pair is not JSON text either.</summary>
    private static string ReadString(ref Utf8JsonReader reader)
    {
        try { return reader.GetString()!; }
        catch (InvalidOperationException e) { throw new JsonException($"{e.Message} At byte {reader.TokenStartIndex}.", e); }
    }

    private static bool Has(List<KeyValuePair<string, JsonTree>> members, string name)
    {
        foreach (var member in members)
            if (member.Key == name) return true;
        return false;
    }

    /// <summary>The value as compact JSON.</summary>
    public override string ToString()
    {
        var text = new StringBuilder();
        Write(text);
        return text.ToString();
    }

    private void Write(StringBuilder text)
    {
        switch (Kind)
        {
            case JsonValueKind.Object:
                text.Append('{');
                for (var i = 0; i < _members.Count; i++)
                {
                    if (i > 0) text.Append(',');
                    text.Append(JsonSerializer.Serialize(_members[i].Key)).Append(':');
                    _members[i].Value.Write(text);
                }
                text.Append('}');
                break;
            case JsonValueKind.Array:
                text.Append('[');
                for (var i = 0; i < _items.Count; i++)
                {
                    if (i > 0) text.Append(',');
                    _items[i].Write(text);
                }
                text.Append(']');
                break;
            case JsonValueKind.String: text.Append(JsonSerializer.Serialize(Text)); break;
            case JsonValueKind.Number: text.Append(Text); break;
            case JsonValueKind.True: text.Append("true"); break;
            case JsonValueKind.False: text.Append("false"); break;
            default: text.Append("null"); break;
        }
    }
}
