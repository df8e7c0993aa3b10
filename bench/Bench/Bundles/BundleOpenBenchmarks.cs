using BenchmarkDotNet.Attributes;
using Engine;

namespace Bench.Bundles;

/// <summary>
/// Opening a bundle reads the whole file and checks its trailer. The budget is 1.3x the time of reading
/// the same file, on one core, at every size: the plain read is the baseline, per size. The check runs on one
/// thread; to hold the whole process to one core, add --affinity 1 --envVars DOTNET_TC_CallCountingDelayMs:0
/// (on a lone core the runtime otherwise left most code unoptimised for the whole run).
/// The bundle reads into an array it does not zero first; the unzeroed read beside it shows how much of the
/// margin that alone is, so the checksum's own cost is the gap between the two.
/// </summary>
[MemoryDiagnoser]
public class BundleOpenBenchmarks
{
    private string _dir = "";
    private string _file = "";

    [Params(64, 1024, 64 * 1024, 256 * 1024)]
    public int Kilobytes;

    [GlobalSetup]
    public void Setup()
    {
        EngineHost.Boot();
        _dir = Directory.CreateTempSubdirectory("bundle-open-").FullName;
        _file = Path.Combine(_dir, "big.ab");
        var payload = new byte[Kilobytes << 10];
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
    public int ReadFileUnzeroed()
    {
        using var handle = File.OpenHandle(_file, FileMode.Open, FileAccess.Read, FileShare.Read, FileOptions.SequentialScan);
        var bytes = GC.AllocateUninitializedArray<byte>((int)RandomAccess.GetLength(handle));
        for (var at = 0; at < bytes.Length; )
        {
            var n = RandomAccess.Read(handle, bytes.AsSpan(at), at);
            if (n == 0) throw new EndOfStreamException($"The file '{_file}' ended early.");
            at += n;
        }
        return bytes.Length;
    }

    [Benchmark]
    public int OpenAndVerify()
    {
        var bundle = BundleArchive.LoadFromFile(_file) ?? throw new InvalidOperationException("The bundle did not open.");
        var count = bundle.Entries.Count;
        bundle.Unload(false);
        return count;
    }
}
