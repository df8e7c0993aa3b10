using System.Text;
using System.Text.Json;

namespace Engine;

/// <summary>
/// A JSON document read whole into plain nodes: an object's members in their order (a name given twice is
/// kept twice), an array's items, a string's text, a number's text as written. Comments and trailing commas
/// are allowed. The start-up's readers (the settings file, templates, sprite layouts) use it rather than the
/// framework's reader, document and node trees, whose first use costs every start some 15 ms more.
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
    /// <exception cref="JsonException">The text is not JSON, holds more than one value or nests deeper than 64
    /// levels; the message says what and where.</exception>
    public static JsonTree Parse(ReadOnlySpan<byte> utf8)
    {
        var scanner = new Scanner(utf8);
        var root = scanner.Value(0);
        if (scanner.Next() != End) throw scanner.Fault("more follows the value");
        return root;
    }

    private const int End = -1;

    /// <summary>
    /// Reads JSON byte by byte, skipping white space and comments between tokens, in plain loops: the framework's
    /// reader and the span searches use vector code that the ahead-of-time build leaves to be compiled at start.
    /// </summary>
    private ref struct Scanner(ReadOnlySpan<byte> text)
    {
        private const int MaxDepth = 64;
        private static readonly UTF8Encoding s_strict = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

        private readonly ReadOnlySpan<byte> _text = text;
        private int _at;

        /// <summary>The next byte that is not white space or inside a comment, not taken; <see cref="End"/> at the end.</summary>
        public int Next()
        {
            while (_at < _text.Length)
            {
                var b = _text[_at];
                if (b is (byte)' ' or (byte)'\t' or (byte)'\n' or (byte)'\r') _at++;
                else if (b == '/' && _at + 1 < _text.Length && _text[_at + 1] == '/')
                {
                    while (_at < _text.Length && _text[_at] != '\n') _at++;
                }
                else if (b == '/' && _at + 1 < _text.Length && _text[_at + 1] == '*')
                {
                    var open = _at;
                    for (_at += 2; _at + 1 < _text.Length && !(_text[_at] == '*' && _text[_at + 1] == '/'); _at++) { }
                    if (_at + 1 >= _text.Length)
                    {
                        _at = open;
                        throw Fault("a comment is not closed");
                    }
                    _at += 2;
                }
                else return b;
            }
            return End;
        }

        public JsonTree Value(int depth)
        {
            switch (Next())
            {
                case '{':
                    if (depth == MaxDepth) throw Fault($"the text nests deeper than {MaxDepth} levels");
                    _at++;
                    var members = new List<KeyValuePair<string, JsonTree>>();
                    string? repeated = null;
                    while (!Closes('}', members.Count > 0))
                    {
                        if (Next() != '"') throw Fault("a member's name is expected");
                        var name = ReadString();
                        if (Next() != ':') throw Fault("':' is expected after a member's name");
                        _at++;
                        if (repeated is null && Has(members, name)) repeated = name;
                        members.Add(new(name, Value(depth + 1)));
                    }
                    return new JsonTree(members, repeated);
                case '[':
                    if (depth == MaxDepth) throw Fault($"the text nests deeper than {MaxDepth} levels");
                    _at++;
                    var items = new List<JsonTree>();
                    while (!Closes(']', items.Count > 0)) items.Add(Value(depth + 1));
                    return new JsonTree(items);
                case '"': return new JsonTree(JsonValueKind.String, ReadString());
                case 't': return Word("true"u8, JsonValueKind.True);
                case 'f': return Word("false"u8, JsonValueKind.False);
                case 'n': return Word("null"u8, JsonValueKind.Null);
                case '-' or (>= '0' and <= '9'): return new JsonTree(JsonValueKind.Number, Number());
                case End: throw Fault("a value is expected, but the text ends");
                default: throw Fault("a value is expected");
            }
        }

        /// <summary>
        /// After an item (when <paramref name="after"/>), takes the comma before the next one; true, having taken
        /// it, at the closing bracket. A comma may come before the closing bracket.
        /// </summary>
        private bool Closes(char close, bool after)
        {
            var b = Next();
            if (after && b == ',')
            {
                _at++;
                b = Next();
            }
            else if (after && b != close) throw Fault($"',' or '{close}' is expected");
            if (b != close) return false;
            _at++;
            return true;
        }

        private JsonTree Word(ReadOnlySpan<byte> word, JsonValueKind kind)
        {
            for (var i = 0; i < word.Length; i++)
                if (_at + i >= _text.Length || _text[_at + i] != word[i]) throw Fault("a value is expected");
            _at += word.Length;
            return new JsonTree(kind, null);
        }

        /// <summary>-? (0 | [1-9][0-9]*) (.[0-9]+)? ([eE][+-]?[0-9]+)?, as written.</summary>
        private string Number()
        {
            var start = _at;
            if (Peek() == '-') _at++;
            if (Peek() == '0') _at++;
            else if (!Digits()) throw Fault("a digit is expected");
            if (Peek() == '.')
            {
                _at++;
                if (!Digits()) throw Fault("a digit is expected after '.'");
            }
            if (Peek() is 'e' or 'E')
            {
                _at++;
                if (Peek() is '+' or '-') _at++;
                if (!Digits()) throw Fault("a digit is expected in the exponent");
            }
            return Decode(_text[start.._at]);
        }

        private bool Digits()
        {
            var start = _at;
            while (Peek() is >= '0' and <= '9') _at++;
            return _at > start;
        }

        private int Peek() => _at < _text.Length ? _text[_at] : End;

        /// <summary>The string that starts at the quote the scanner is on, its escapes undone.</summary>
        private string ReadString()
        {
            var start = ++_at;
            StringBuilder? built = null;
            while (true)
            {
                var b = Peek();
                if (b == End) throw Fault("a string is not closed");
                if (b < 0x20) throw Fault("a string holds a control character");
                if (b == '"') break;
                if (b != '\\')
                {
                    _at++;
                    continue;
                }
                built ??= new StringBuilder();
                built.Append(Decode(_text[start.._at]));
                built.Append(Escape());
                start = _at;
            }
            var last = Decode(_text[start.._at]);
            _at++;
            return built is null ? last : built.Append(last).ToString();
        }

        private string Decode(ReadOnlySpan<byte> bytes)
        {
            try { return s_strict.GetString(bytes); }
            catch (DecoderFallbackException) { throw Fault("a string is not UTF-8"); }
        }

        /// <summary>The character of the escape the scanner is on; a surrogate pair is two escapes.</summary>
        private string Escape()
        {
            _at++;
            var b = Peek();
            _at++;
            switch (b)
            {
                case '"': return "\"";
                case '\\': return "\\";
                case '/': return "/";
                case 'b': return "\b";
                case 'f': return "\f";
                case 'n': return "\n";
                case 'r': return "\r";
                case 't': return "\t";
                case 'u':
                    var unit = Hex();
                    if (char.IsLowSurrogate(unit)) throw Fault("a string escapes half a surrogate pair");
                    if (!char.IsHighSurrogate(unit)) return unit.ToString();
                    if (Peek() != '\\' || _at + 1 >= _text.Length || _text[_at + 1] != 'u') throw Fault("a string escapes half a surrogate pair");
                    _at += 2;
                    var low = Hex();
                    if (!char.IsLowSurrogate(low)) throw Fault("a string escapes half a surrogate pair");
                    return new string([unit, low]);
                default: throw Fault("a string holds an unknown escape");
            }
        }

        private char Hex()
        {
            var unit = 0;
            for (var i = 0; i < 4; i++, _at++)
            {
                var digit = Peek() switch
                {
                    >= '0' and <= '9' and var d => d - '0',
                    >= 'a' and <= 'f' and var d => d - 'a' + 10,
                    >= 'A' and <= 'F' and var d => d - 'A' + 10,
                    _ => throw Fault("'\\u' is not followed by four hexadecimal digits"),
                };
                unit = unit * 16 + digit;
            }
            return (char)unit;
        }

        /// <summary>What is wrong, and where: the line and the column (in bytes), counted from 1.</summary>
        public readonly JsonException Fault(string what)
        {
            var (line, column) = (1, 1);
            for (var i = 0; i < _at && i < _text.Length; i++)
                (line, column) = _text[i] == '\n' ? (line + 1, 1) : (line, column + 1);
            return new JsonException($"{what} at line {line}, column {column}.");
        }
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
