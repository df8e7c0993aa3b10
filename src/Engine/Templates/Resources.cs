namespace Engine;

/// <summary>
/// The built-in resources shipped in the package's "Resources" folder, loaded by path without the
/// extension ("Prefab/UIPrefab/UILoading"): .json files as object templates, .png and .jpg as textures
/// (or sprites of the whole image), .txt and .bytes (and .json when text is asked for) as text assets,
/// .spriteatlas files (an <see cref="AtlasDescription"/> whose page images are resource paths with their
/// extension) as sprite atlases.
/// A path with nothing behind it gives null. Loading the same path and kind again gives the same asset
/// while it lives.
/// </summary>
public static class Resources
{
    public const string FolderName = "Resources";

    /// <summary>The assets loaded in one boot (<see cref="EngineRuntime"/>).</summary>
    internal sealed class State
    {
        public readonly Dictionary<(string Path, Type Kind), WeakReference<Asset>> Loaded = new();
    }

    private static Dictionary<(string Path, Type Kind), WeakReference<Asset>> Loaded => EngineRuntime.Current.ResourcesState.Loaded;

    private static readonly (string Extension, Type Kind)[] s_files =
    [
        (".json", typeof(ObjectTemplate)),
        (".png", typeof(Texture2D)),
        (".jpg", typeof(Texture2D)),
        (".jpeg", typeof(Texture2D)),
        (".txt", typeof(TextAsset)),
        (".bytes", typeof(TextAsset)),
        (".json", typeof(TextAsset)),
        (".png", typeof(Sprite)),
        (".jpg", typeof(Sprite)),
        (".jpeg", typeof(Sprite)),
        (".wav", typeof(AudioClip)),
        (".mp3", typeof(AudioClip)),
        (".spriteatlas", typeof(SpriteAtlas)),
    ];

    /// <summary>The first resource at the path, of any kind.</summary>
    public static Asset? Load(string path) => Load(path, typeof(Asset));

    public static T? Load<T>(string path) where T : Asset => (T?)Load(path, typeof(T));

    /// <summary>The resource at the path that is a <paramref name="type"/>, or null.</summary>
    public static Asset? Load(string path, Type type)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(type);
        var relative = CheckPath(path);
        foreach (var (extension, kind) in s_files)
        {
            if (!type.IsAssignableFrom(kind)) continue;
            var file = Path.Combine(AppFolders.PackagePath, FolderName, relative + extension);
            if (!FileSystem.FileExists(file)) continue;
            var key = (relative, kind);
            if (Loaded.TryGetValue(key, out var weak) && weak.TryGetTarget(out var cached) && cached.IsAlive) return cached;
            var asset = Read(file, Path.GetFileName(relative), kind);
            Loaded[key] = new WeakReference<Asset>(asset);
            return asset;
        }
        return null;
    }

    /// <summary>Unloads one loaded asset; the next load of its path reads it again.</summary>
    public static void UnloadAsset(Asset? asset)
    {
        if (asset is null) return;
        foreach (var (key, weak) in Loaded.ToArray())
            if (weak.TryGetTarget(out var a) && ReferenceEquals(a, asset)) Loaded.Remove(key);
        Asset.Unload(asset);
    }

    /// <summary>
    /// Lets go of loaded resources that nothing holds any more, without waiting; the operation
    /// reports done the next frame.
    /// </summary>
    public static AsyncOperation UnloadUnusedAssets()
    {
        // A background collection: a screen switch must not wait for a full, blocking one.
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: false, compacting: false);
        foreach (var (key, weak) in Loaded.ToArray())
            if (!weak.TryGetTarget(out var a) || !a.IsAlive) Loaded.Remove(key);
        return new UnloadOperation();
    }

    private sealed class UnloadOperation : AsyncOperation
    {
        public UnloadOperation() => Finish();
    }

    private static string CheckPath(string path)
    {
        var relative = path.Replace('\\', '/').Trim('/');
        if (relative.Length == 0 || Path.IsPathRooted(path) || relative.Split('/').Any(p => p is "" or "." or ".."))
            throw new ArgumentException($"'{path}' is not a path inside the resources folder.", nameof(path));
        return relative;
    }

    private static Asset Read(string file, string name, Type kind)
    {
        var bytes = FileSystem.ReadAllBytes(file);
        if (kind == typeof(ObjectTemplate)) return ObjectTemplate.FromJson(name, FileSystem.DecodeText(bytes));
        if (kind == typeof(TextAsset)) return new TextAsset(name, bytes);
        if (kind == typeof(AudioClip)) return AudioClipDecoder.FromBytes(name, bytes);
        if (kind == typeof(SpriteAtlas)) return ReadAtlas(file, name, bytes);
        var texture = new Texture2D(1, 1, TextureFormat.RGBA32, name);
        if (!texture.LoadImage(bytes))
        {
            Asset.Unload(texture);
            throw new InvalidDataException($"The resource {file} is not a PNG or JPG image.");
        }
        return kind == typeof(Sprite) ? Sprite.Create(texture) : texture;
    }

    /// <summary>A built-in atlas description (<see cref="AtlasDescription"/>) with its page images, decoded as a bundle's atlas is.</summary>
    private static SpriteAtlas ReadAtlas(string file, string name, byte[] json)
    {
        AtlasDescription description;
        try
        {
            description = AtlasDescription.Parse(FileSystem.DecodeText(json));
        }
        catch (FormatException e)
        {
            throw new InvalidDataException($"The resource {file} is not an atlas description: {e.Message}", e);
        }
        var layout = new AtlasLayout { Sprites = [.. description.Sprites] };
        var pages = new MemoryStream();
        foreach (var page in description.Pages)
        {
            var bytes = FileSystem.ReadAllBytes(Path.Combine(AppFolders.PackagePath, FolderName, CheckPath(page)));
            layout.Pages.Add(bytes.Length);
            pages.Write(bytes);
        }
        return BundleAssetFactory.DecodeAtlas(name, pages.ToArray(), JsonRecord.ToJson(layout));
    }
}
