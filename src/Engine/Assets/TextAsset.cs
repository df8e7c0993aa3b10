namespace Engine;

/// <summary>Raw bytes with a name: Lua modules (scrambled, kept as they are), JSON, template text.</summary>
public sealed class TextAsset : Asset
{
    private byte[] _bytes;
    private string? _text;

    public TextAsset(string name, byte[] bytes) : base(name)
    {
        _bytes = bytes ?? throw new ArgumentNullException(nameof(bytes));
    }

    public TextAsset(string name, string text) : this(name, System.Text.Encoding.UTF8.GetBytes(text ?? throw new ArgumentNullException(nameof(text))))
    {
        _text = text;
    }

    /// <summary>A copy of the bytes, so callers cannot change the asset.</summary>
    public byte[] Bytes
    {
        get { ThrowIfDead(); return (byte[])_bytes.Clone(); }
    }

    /// <summary>The bytes without a copy, for readers inside the engine.</summary>
    public ReadOnlySpan<byte> Span
    {
        get { ThrowIfDead(); return _bytes; }
    }

    public int Length
    {
        get { ThrowIfDead(); return _bytes.Length; }
    }

    /// <summary>The bytes as UTF-8 text; a leading byte-order mark is skipped.</summary>
    public string Text
    {
        get { ThrowIfDead(); return _text ??= FileSystem.DecodeText(_bytes); }
    }

    protected override void Release()
    {
        _bytes = [];
        _text = null;
    }
}
