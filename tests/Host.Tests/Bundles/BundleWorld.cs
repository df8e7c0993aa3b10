using System.Text;
using Engine;
using Halvic.ABSystem;
using Host.Tests.TestSupport;

namespace Host.Tests.Bundles;

/// <summary>
/// A booted host with a package of small bundles: each bundle's first asset is a text holding its
/// path, or an image. Counts the bundle files opened, by asset path, in order.
/// </summary>
public sealed class BundleWorld : IDisposable
{
    private readonly List<AssetBundleData> _records = [];
    private readonly OpenCounter _files = new();

    public BundleWorld()
    {
        Harness = new HostHarness();
        Directory.CreateDirectory(BundleDir);
        FileSystem.Current = _files;
    }

    public HostHarness Harness { get; }

    public TestKit.LogCapture Logs => Harness.Logs;

    public string BundleDir => Path.Combine(AppFolders.PackagePath, "AssetBundles");

    public static AssetBundleManager Manager => AssetBundleManager.Instance;

    /// <summary>Asset paths of the bundle files opened, in order.</summary>
    public IReadOnlyList<string> Opened => _files.Snapshot().Select(f => _records.FirstOrDefault(r => r.fullName == Path.GetFileName(f))?.debugName ?? Path.GetFileName(f)).ToList();

    public int OpenCount(string path) => Opened.Count(p => p == path);

    public AssetBundleData Add(string path, params string[] dependencyPaths) => Add(path, AssetBundleExportType.Asset, dependencyPaths);

    public AssetBundleData Add(string path, AssetBundleExportType kind, params string[] dependencyPaths)
    {
        if (path.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) return Add(path, BundleAssetKind.Texture, new Texture2D(2, 2).EncodeToPNG(), "", kind, dependencyPaths);
        if (path.EndsWith(".prefab", StringComparison.OrdinalIgnoreCase)) return Add(path, BundleAssetKind.Template, """{"name": "Panel", "children": [{"name": "Child"}]}"""u8.ToArray(), "", kind, dependencyPaths);
        return Add(path, BundleAssetKind.Text, Encoding.UTF8.GetBytes(path), "", kind, dependencyPaths);
    }

    /// <summary>A bundle whose one asset has the given kind, payload and metadata.</summary>
    public AssetBundleData Add(string path, BundleAssetKind assetKind, byte[] payload, string metadata = "", AssetBundleExportType kind = AssetBundleExportType.Asset, params string[] dependencyPaths)
    {
        var fullName = AssetBundleManager.HashedBundleName(path);
        var writer = new BundleArchiveWriter(fullName);
        writer.Add(path, assetKind, payload, metadata);
        File.WriteAllBytes(Path.Combine(BundleDir, fullName), writer.ToArray());
        var record = new AssetBundleData
        {
            debugName = path,
            fullName = fullName,
            shortName = Path.GetFileName(path).ToLowerInvariant(),
            hash = "",
            compositeType = kind,
            dependencies = [.. dependencyPaths.Select(AssetBundleManager.HashedBundleName)],
        };
        _records.Add(record);
        return record;
    }

    /// <summary>Writes the index of the bundles added so far and reads it as the packaged one (of <paramref name="manager"/>, or the singleton's).</summary>
    public void Boot(AssetBundleManager? manager = null)
    {
        var index = new MemoryStream();
        new AssetBundleDataWriter().Save(index, _records);
        (manager ?? Manager).Init(new MemoryStream(index.ToArray()), null);
        // The boot sequence's next step: the hot update takes the packaged index.
        if (manager is null) UpdateAssetBundleManager.Instance.InitDepFileHelper(null);
        _files.Clear();
    }

    /// <summary>Replaces a packaged bundle file with other bytes.</summary>
    public void Damage(string path, byte[] bytes) => File.WriteAllBytes(Path.Combine(BundleDir, AssetBundleManager.HashedBundleName(path)), bytes);

    public void Step(int frames = 1) => Harness.Step(frames);

    /// <summary>Frames until the loader queue's batch has ended (the file opens finish on other threads).</summary>
    public void FinishBatch() => Harness.Host.StepUntilReal(() => !Manager.isCurrentLoading, TimeSpan.FromSeconds(10), "the batch ends");

    public void StepUntil(Func<bool> condition, string what) => Harness.Host.StepUntilReal(condition, TimeSpan.FromSeconds(10), what);

    public void Dispose()
    {
        Harness.Dispose();
    }

    private sealed class OpenCounter : IFileSystem
    {
        private readonly DiskFileSystem _disk = new();
        private readonly Lock _lock = new();
        private readonly List<string> _opened = [];

        public string[] Snapshot() { lock (_lock) return [.. _opened]; }

        public void Clear() { lock (_lock) _opened.Clear(); }

        public Stream OpenRead(string path)
        {
            if (path.EndsWith(".ab", StringComparison.Ordinal)) lock (_lock) _opened.Add(path);
            return _disk.OpenRead(path);
        }

        public bool FileExists(string path) => _disk.FileExists(path);
        public bool DirectoryExists(string path) => _disk.DirectoryExists(path);
        public long FileLength(string path) => _disk.FileLength(path);
        public Stream OpenWrite(string path) => _disk.OpenWrite(path);
        public Stream OpenAppend(string path) => _disk.OpenAppend(path);
        public void DeleteFile(string path) => _disk.DeleteFile(path);
        public void MoveFile(string source, string destination) => _disk.MoveFile(source, destination);
        public void CreateDirectory(string path) => _disk.CreateDirectory(path);
        public IReadOnlyList<string> EnumerateFiles(string directory, string searchPattern) => _disk.EnumerateFiles(directory, searchPattern);
    }
}
