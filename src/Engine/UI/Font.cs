namespace Engine;

/// <summary>
/// A TrueType font, from a file or from bytes; of a collection (.ttc) the first face is used. The
/// drawing backend reads it on first use; headless nothing reads it.
/// </summary>
public sealed class Font : Asset
{
    /// <summary>Debian's fonts-wqy-microhei: Latin and Chinese glyphs.</summary>
    public const string DefaultPath = "/usr/share/fonts/truetype/wqy/wqy-microhei.ttc";

    private static Font? s_default;

    private readonly string? _path;
    private byte[]? _bytes;

    public Font(string name, string path) : base(name)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        _path = path;
    }

    public Font(string name, byte[] bytes) : base(name)
    {
        _bytes = bytes ?? throw new ArgumentNullException(nameof(bytes));
    }

    /// <summary>The font of texts that name none; its file comes from the setting "UI:FontPath".</summary>
    public static Font Default
    {
        get
        {
            // Follows the setting, which a new boot in the same process may change.
            var path = Settings.Get("UI:FontPath", DefaultPath);
            if (s_default is null || !s_default.IsAlive || s_default._path != path)
                s_default = new Font(Path.GetFileNameWithoutExtension(path), path);
            return s_default;
        }
    }

    /// <summary>The file's bytes, read once.</summary>
    internal byte[] ReadBytes()
    {
        ThrowIfDead();
        if (_bytes is not null) return _bytes;
        if (!FileSystem.FileExists(_path!))
            throw new FileNotFoundException($"font not found: {_path}: install fonts-wqy-microhei or set UI:FontPath", _path);
        return _bytes = FileSystem.ReadAllBytes(_path!);
    }

    protected override void Release() => _bytes = null;
}
