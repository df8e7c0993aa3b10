/*
 * Setup writes the bundles and an index of them once; the index stays in memory as bytes. Boot and
 * Shutdown wrap each iteration of both benchmarks, so the manager starts with nothing loaded. The
 * baseline opens and unloads the files directly, while the queue benchmark issues its requests
 * first and then runs engine frames until the manager reports that it is idle.
 */
using System.Text;
using BenchmarkDotNet.Attributes;
using Engine;
using Halvic.ABSystem;

namespace Bench.Bundles;

/// <summary>
/// 500 small bundles requested by short name through the loader queue, frames run until the batch ends,
/// against opening the same 500 files one after another. Both end with every bundle closed again.
/// </summary>
public class LoaderQueueBenchmarks
{
    private const int Count = 500;
    private string _root = "";
    private string[] _files = [];
    private byte[] _index = [];

    [GlobalSetup]
    public void Setup()
    {
        _root = Directory.CreateTempSubdirectory("bundle-queue-").FullName;
        AppFolders.Configure("BundleBench", Path.Combine(_root, "package"), Path.Combine(_root, "persistent"), Path.Combine(_root, "cache"));
        var dir = Directory.CreateDirectory(Path.Combine(_root, "package", "AssetBundles")).FullName;
        var records = new List<AssetBundleData>();
        for (var i = 0; i < Count; i++)
        {
            var path = $"Res/Small/s{i:000}.txt";
            // The hashed name serves as archive name, file name and the record's fullName; the
            // three must match for a record to lead to its file.
            var fullName = AssetBundleManager.HashedBundleName(path);
            var writer = new BundleArchiveWriter(fullName);
            writer.Add(path, BundleAssetKind.Text, Encoding.UTF8.GetBytes(path));
            File.WriteAllBytes(Path.Combine(dir, fullName), writer.ToArray());
            records.Add(new AssetBundleData { debugName = path, fullName = fullName, shortName = $"s{i:000}.txt", hash = "", compositeType = AssetBundleExportType.Asset, dependencies = [] });
        }
        _files = [.. records.Select(r => Path.Combine(dir, r.fullName!))];
        var index = new MemoryStream();
        new AssetBundleDataWriter().Save(index, records);
        _index = index.ToArray();
        AssetBundleManager.enableLog = false;
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_root, true);

    private AssetBundleManager _manager = null!;

    [IterationSetup]
    public void Boot()
    {
        EngineHost.Boot();
        _manager = new SceneObject("AssetBundleManager").AddComponent<AssetBundleManager>()!;
        // A new stream each time, so that reading begins at the first byte of the index.
        _manager.Init(new MemoryStream(_index), null);
    }

    [IterationCleanup]
    public void Shutdown() => EngineHost.Shutdown();

    [Benchmark(Baseline = true)]
    public int OpenFilesInTurn()
    {
        var opened = 0;
        foreach (var file in _files)
        {
            var bundle = BundleArchive.LoadFromFile(file)!;
            opened += bundle.Entries.Count;
            bundle.Unload(false);
        }
        return opened;
    }

    [Benchmark]
    public int LoaderQueueByShortName()
    {
        var manager = _manager;
        var loaded = 0;
        // A callback with null is a failed load and adds nothing to the count.
        for (var i = 0; i < Count; i++) manager.LoadAsync($"s{i:000}.txt", 0, info => loaded += info is null ? 0 : 1);
        // Requests finish across frames, so the loop has to keep running them; the yield gives
        // other threads a turn on a busy core.
        while (manager.isCurrentLoading)
        {
            EngineHost.RunFrame(1f / 60f);
            Thread.Yield();
        }
        // Closing is inside the measured time, as Unload is in the baseline.
        manager.RemoveAll();
        // A run that lost bundles would look faster, so it fails instead of being reported.
        return loaded == Count ? loaded : throw new InvalidOperationException($"Only {loaded} of {Count} bundles loaded.");
    }
}
