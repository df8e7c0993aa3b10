/*
 * Builds one ZIP under a temporary root, then times two ways of unpacking it. Both benchmarks read
 * the same archive and take a new output folder from FreshFolder, so neither meets files left by
 * an earlier call. The outputs are deleted after each iteration, and the whole root once at the
 * end.
 */
using System.IO.Compression;
using BenchmarkDotNet.Attributes;
using Engine;

namespace Bench.Resources;

/// <summary>
/// Unpacking a 100 MB archive (twenty 5 MB files of text-like data, deflated) into a fresh folder with the
/// host's ZIP helper, against .NET's own ZipFile.ExtractToDirectory on the same archive. Budget: 1.5x.
/// </summary>
[MemoryDiagnoser]
public class UnzipBenchmarks
{
    private const int Files = 20;
    private const int FileBytes = 5 * 1024 * 1024;

    private string _root = "";
    private string _zip = "";
    private int _run;

    [GlobalSetup]
    public void Setup()
    {
        _root = Directory.CreateTempSubdirectory("unzip-bench-").FullName;
        // Has to come before the archive is opened: nothing below creates the data folder that
        // big.zip is written into.
        AppFolders.Configure("UnzipBench", Path.Combine(_root, "package"), Path.Combine(_root, "data"), Path.Combine(_root, "cache"));
        _zip = Path.Combine(_root, "data", "big.zip");
        var random = new Random(1);
        var words = new[] { "the ", "cat ", "sat ", "on ", "mat ", "小猫 ", "学习 ", "\n" };
        // Disposed when Setup returns, which writes the ZIP's central directory; the file is not
        // readable before that.
        using var archive = ZipFile.Open(_zip, ZipArchiveMode.Create);
        for (var f = 0; f < Files; f++)
        {
            using var stream = archive.CreateEntry($"lesson{f:D2}/words.txt", CompressionLevel.Optimal).Open();
            var buffer = new byte[FileBytes];
            var at = 0;
            while (at < buffer.Length)
            {
                var word = System.Text.Encoding.UTF8.GetBytes(words[random.Next(words.Length)] + random.Next(1000));
                // Cuts the last word to fit, even inside a character: with 4 bytes left, "小猫 7"
                // gives 小 and one byte of 猫.
                var n = Math.Min(word.Length, buffer.Length - at);
                word.AsSpan(0, n).CopyTo(buffer.AsSpan(at));
                at += n;
            }
            stream.Write(buffer);
        }
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_root, true);

    private string FreshFolder() => Path.Combine(_root, "data", "out" + _run++);

    [IterationCleanup]
    public void RemoveOutputs()
    {
        foreach (var dir in Directory.GetDirectories(Path.Combine(_root, "data"), "out*")) Directory.Delete(dir, true);
    }

    [Benchmark(Baseline = true)]
    public void DotNetExtractToDirectory() => ZipFile.ExtractToDirectory(_zip, FreshFolder());

    /// <summary>
    /// Throwing on false keeps a failed unpack from being timed as a quick one.
    /// </summary>
    [Benchmark]
    public bool ZipHelperUnzipFile() => ZipHelper.UnzipFile(_zip, FreshFolder()) ? true : throw new InvalidOperationException("The archive did not unpack.");
}
