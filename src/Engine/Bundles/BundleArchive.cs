namespace Engine;

/// <summary>
/// An opened bundle file (see <see cref="BundleArchiveWriter"/> for the format). The whole file is read
/// into memory and checked against its trailer when opened, so no file stays open. A file that is
/// missing, truncated or damaged gives null and one error line, never an exception. Only one bundle of a
/// name is loaded at a time: opening it again before it is unloaded gives null and an error.
/// Assets are decoded on first load and kept: loading one again gives the same object.
/// Names match without regard to case, by full path or by file name. Use on the main thread.
/// </summary>
public sealed class BundleArchive : EngineObject
{
    private const string MemorySource = "memory";

    private static readonly List<BundleArchive> s_loaded = [];
    private static readonly Lock s_loadedLock = new();

    private readonly string _bundleName;
    private readonly BundleEntry[] _entries;
    private readonly Dictionary<string, int> _byPath = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<string, int> _byFileName = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<(int Index, Made Shape), Asset> _cache = [];
    private readonly List<Asset> _created = [];
    private byte[] _bytes;

    /// <summary>What an entry is built into.</summary>
    private enum Made { Text, Texture, Sprite, Atlas, Decoded }

    private BundleArchive(string source, byte[] bytes, BundleFormat.Contents contents) : base(contents.Name)
    {
        Source = source;
        _bundleName = contents.Name;
        _bytes = bytes;
        _entries = contents.Entries;
        for (var i = 0; i < _entries.Length; i++)
        {
            _byPath.TryAdd(_entries[i].Path, i);
            _byFileName.TryAdd(_entries[i].FileName, i);
        }
    }

    /// <summary>The bundles loaded now, in the order they were opened.</summary>
    public static IReadOnlyList<BundleArchive> AllLoaded
    {
        get { lock (s_loadedLock) return [.. s_loaded]; }
    }

    /// <summary>The file the bundle was read from, or "memory".</summary>
    public string Source { get; }

    /// <summary>The asset table in stored order; the first row is the main asset.</summary>
    public IReadOnlyList<BundleEntry> Entries
    {
        get { ThrowIfDead(); return _entries; }
    }

    public static BundleArchive? LoadFromFile(string path)
    {
        var full = Path.GetFullPath(path);
        var contents = BundleFormat.FromFile(full, out var bytes, out var error);
        return contents is null ? Refuse(full, error!) : Open(full, bytes!, contents);
    }

    public static BundleArchive? LoadFromMemory(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        var copy = (byte[])bytes.Clone();
        var contents = BundleFormat.FromBytes(copy, out var error);
        return contents is null ? Refuse(MemorySource, error!) : Open(MemorySource, copy, contents);
    }

    /// <summary>Reads and checks the file on a worker thread; the operation finishes on the main thread, no earlier than the next frame.</summary>
    public static BundleLoadOperation LoadFromFileAsync(string path)
    {
        var full = Path.GetFullPath(path);
        var operation = new BundleLoadOperation();
        Task.Run(() =>
        {
            var contents = BundleFormat.FromFile(full, out var bytes, out var error);
            MainThread.Post(() => operation.Complete(contents is null ? Refuse(full, error!) : Open(full, bytes!, contents)));
        }).ContinueWith(t => MainThread.Post(() => operation.Fail(full, t.Exception!)), TaskContinuationOptions.OnlyOnFaulted);
        return operation;
    }

    /// <summary>Checks the bytes on a worker thread; the operation finishes on the main thread, no earlier than the next frame.</summary>
    public static BundleLoadOperation LoadFromMemoryAsync(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        var copy = (byte[])bytes.Clone();
        var operation = new BundleLoadOperation();
        Task.Run(() =>
        {
            var contents = BundleFormat.FromBytes(copy, out var error);
            MainThread.Post(() => operation.Complete(contents is null ? Refuse(MemorySource, error!) : Open(MemorySource, copy, contents)));
        }).ContinueWith(t => MainThread.Post(() => operation.Fail(MemorySource, t.Exception!)), TaskContinuationOptions.OnlyOnFaulted);
        return operation;
    }

    /// <summary>The assets' paths in stored order; the first is the main asset.</summary>
    public string[] GetAllAssetNames()
    {
        ThrowIfDead();
        return Array.ConvertAll(_entries, e => e.Path);
    }

    public bool Contains(string name)
    {
        ThrowIfDead();
        return Find(name) >= 0;
    }

    /// <summary>The first asset, or null for an empty bundle.</summary>
    public Asset? MainAsset
    {
        get { ThrowIfDead(); return _entries.Length == 0 ? null : Load(0, null); }
    }

    /// <summary>The asset as its kind loads by default; null when there is none of that name.</summary>
    public Asset? LoadAsset(string name)
    {
        ThrowIfDead();
        var index = Find(name);
        return index < 0 ? null : Load(index, null);
    }

    /// <summary>The asset as the given type; null when there is none of that name or it cannot be had as that type.</summary>
    public Asset? LoadAsset(string name, Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        ThrowIfDead();
        var index = Find(name);
        return index < 0 ? null : Load(index, type);
    }

    public T? LoadAsset<T>(string name) where T : Asset => (T?)LoadAsset(name, typeof(T));

    /// <summary>Every asset as its kind loads by default, in stored order; assets that fail to decode are left out.</summary>
    public Asset[] LoadAllAssets()
    {
        ThrowIfDead();
        var assets = new List<Asset>(_entries.Length);
        for (var i = 0; i < _entries.Length; i++)
            if (Load(i, null) is { } asset) assets.Add(asset);
        return [.. assets];
    }

    /// <summary>Loads the asset at the start of the next frame; the result is null when the bundle was unloaded meanwhile.</summary>
    public BundleAssetOperation LoadAssetAsync(string name, Type? type = null)
    {
        ThrowIfDead();
        var operation = new BundleAssetOperation();
        MainThread.Post(() => operation.Complete(!IsAlive ? null : type is null ? LoadAsset(name) : LoadAsset(name, type)));
        return operation;
    }

    /// <summary>
    /// Closes the bundle. With <paramref name="unloadAllLoadedObjects"/> the assets loaded from it are
    /// unloaded too; without, they stay usable. Unloading an unloaded bundle does nothing.
    /// </summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (!IsAlive) return;
        if (unloadAllLoadedObjects) _created.ForEach(Asset.Unload);
        MarkDead();
    }

    protected override void OnMarkedDead()
    {
        lock (s_loadedLock) s_loaded.Remove(this);
        _bytes = [];
        _cache.Clear();
        _created.Clear();
    }

    private static BundleArchive? Open(string source, byte[] bytes, BundleFormat.Contents contents)
    {
        lock (s_loadedLock)
        {
            var other = s_loaded.Find(b => b._bundleName == contents.Name);
            if (other is not null)
            {
                Log.Error($"The bundle '{contents.Name}' from {Describe(source)} cannot be loaded: a bundle of that name is already loaded (from {Describe(other.Source)}).");
                return null;
            }
            var bundle = new BundleArchive(source, bytes, contents);
            s_loaded.Add(bundle);
            return bundle;
        }
    }

    private static BundleArchive? Refuse(string source, string reason)
    {
        Log.Error($"The bundle {Describe(source)} cannot be loaded: {reason}.");
        return null;
    }

    private static string Describe(string source) => source == MemorySource ? "in memory" : $"file '{source}'";

    private int Find(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return _byPath.TryGetValue(name, out var i) || _byFileName.TryGetValue(name, out i) ? i : -1;
    }

    private Asset? Load(int index, Type? wanted)
    {
        var entry = _entries[index];
        if (Shape(entry.Kind, wanted) is not { } shape) return null;
        var asset = Cached(index, shape) ?? Make(index, entry, shape);
        return asset is not null && (wanted is null || wanted.IsInstanceOfType(asset)) ? asset : null;
    }

    private Asset? Make(int index, BundleEntry entry, Made shape)
    {
        // A missing decoder is a wiring fault of the program, not bad data: it throws.
        var decoder = shape == Made.Decoded ? BundleAssetDecoders.Get(entry.Kind) : null;
        try
        {
            switch (shape, entry.Kind)
            {
                case (Made.Text, _):
                    return Remember(index, shape, new TextAsset(entry.AssetName, Payload(entry)));
                case (Made.Texture or Made.Sprite, BundleAssetKind.Sprite):
                    // A sprite asset comes with its own texture: both are made together.
                    var layout = BundleAssetFactory.ReadLayout(entry.Metadata, LayoutJson.Sprite);
                    var own = (Texture2D)Remember(index, Made.Texture, BundleAssetFactory.DecodeTexture(entry.AssetName, Payload(entry)));
                    Remember(index, Made.Sprite, BundleAssetFactory.CreateSprite(entry.AssetName, own, layout));
                    return Cached(index, shape);
                case (Made.Texture, _):
                    return Remember(index, shape, BundleAssetFactory.DecodeTexture(entry.AssetName, Payload(entry)));
                case (Made.Sprite, _):
                    return (Cached(index, Made.Texture) ?? Make(index, entry, Made.Texture)) is Texture2D texture
                        ? Remember(index, shape, Sprite.Create(texture))
                        : null;
                case (Made.Atlas, _):
                    return Remember(index, shape, BundleAssetFactory.DecodeAtlas(entry.AssetName, Payload(entry), entry.Metadata));
                default:
                    return Remember(index, shape, decoder!(entry.AssetName, Payload(entry), entry.Metadata)
                        ?? throw new InvalidDataException($"the {entry.Kind} decoder gave nothing"));
            }
        }
        catch (Exception e) when (e is InvalidDataException or FormatException or ArgumentException or NotSupportedException or EndOfStreamException)
        {
            Log.Error($"The asset '{entry.Path}' of the bundle '{_bundleName}' could not be decoded: {e.Message}.");
            return null;
        }
    }

    private Asset? Cached(int index, Made shape) =>
        _cache.TryGetValue((index, shape), out var asset) && asset.IsAlive ? asset : null;

    private Asset Remember(int index, Made shape, Asset asset)
    {
        _cache[(index, shape)] = asset;
        _created.Add(asset);
        return asset;
    }

    private byte[] Payload(BundleEntry entry) => _bytes.AsSpan((int)entry.Offset, (int)entry.Length).ToArray();

    /// <summary>What the entry becomes when asked for <paramref name="wanted"/> (null: its default); null when it cannot be that type.</summary>
    private static Made? Shape(BundleAssetKind kind, Type? wanted)
    {
        Made natural = kind switch
        {
            BundleAssetKind.Text or BundleAssetKind.Json => Made.Text,
            BundleAssetKind.Texture => Made.Texture,
            BundleAssetKind.Sprite => Made.Sprite,
            BundleAssetKind.SpriteAtlas => Made.Atlas,
            _ => Made.Decoded,
        };
        if (wanted is null || natural == Made.Decoded && wanted != typeof(TextAsset) || wanted.IsAssignableFrom(TypeOf(natural))) return natural;
        return (kind, wanted) switch
        {
            (BundleAssetKind.Template, _) when wanted == typeof(TextAsset) => Made.Text,
            (BundleAssetKind.Texture, _) when wanted == typeof(Sprite) => Made.Sprite,
            (BundleAssetKind.Sprite, _) when wanted == typeof(Texture2D) => Made.Texture,
            _ => null,
        };
    }

    private static Type TypeOf(Made shape) => shape switch
    {
        Made.Text => typeof(TextAsset),
        Made.Texture => typeof(Texture2D),
        Made.Sprite => typeof(Sprite),
        Made.Atlas => typeof(SpriteAtlas),
        _ => typeof(Asset),
    };
}
