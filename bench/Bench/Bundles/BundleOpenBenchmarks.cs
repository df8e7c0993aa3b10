using BenchmarkDotNet.Attributes;
using Engine;

namespace Bench.Bundles;

/// <summary>
/// Opening a bundle reads the whole file and checks its SHA-256 trailer. The budget is at least half
/// the speed of reading the same file: the read alone is the baseline, per size.
/// </summary>
[MemoryDiagnoser]
public class BundleOpenBenchmarks
{
    private string _dir = "";
    private string _file = "";

    [Params(1, 64)]
    public int Megabytes;

    [GlobalSetup]
    public void Setup()
    {
        EngineHost.Boot();
        _dir = Directory.CreateTempSubdirectory("bundle-open-").FullName;
        _file = Path.Combine(_dir, "big.ab");
        var payload = new byte[Megabytes << 20];
        new Random(1).NextBytes(payload);
        var writer = new BundleArchiveWriter("big.ab");
        writer.Add("Assets/Big.bytes", BundleAssetKind.Text, payload);
        File.WriteAllBytes(_file, writer.ToArray());
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        EngineHost.Shutdown();
        Directory.Delete(_dir, true);
    }

    [Benchmark(Baseline = true)]
    public int ReadFile() => File.ReadAllBytes(_file).Length;

    [Benchmark]
    public int OpenAndVerify()
    {
        var bundle = BundleArchive.LoadFromFile(_file) ?? throw new InvalidOperationException("The bundle did not open.");
        var count = bundle.Entries.Count;
        bundle.Unload(false);
        return count;
    }
}
