namespace Engine;

/// <summary>
/// A TrueType font, from a file or from bytes; of a collection (.ttc) the first face is used. The
/// drawing backend reads it on first use; headless nothing reads it. Texts that name none draw with
/// <see cref="Default"/>, the font of the renderer the UI is given.
/// </summary>
public sealed class Font : Asset
{
    /// <summary>The built-in default of the setting "UI:FontPath" (<see cref="UISettings.FontPath"/>), the desktop renderer's font.</summary>
    public static string DefaultPath => new UISettings().FontPath;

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

    /// <summary>The font of texts that name none: the drawing backend's (<see cref="Renderer.DefaultFont"/>).</summary>
    public static Font Default => Renderer.DefaultFont;

    /// <summary>The file's bytes, read once.</summary>
    internal byte[] ReadBytes()
    {
        ThrowIfDead();
        if (_bytes is not null) return _bytes;
        if (!FileSystem.FileExists(_path!))
            throw new FileNotFoundException($"The font file of '{RawName}' is missing: {_path}. Install fonts-wqy-microhei or set UI:FontPath.", _path);
        return _bytes = FileSystem.ReadAllBytes(_path!);
    }

    protected override void Release() => _bytes = null;
}
