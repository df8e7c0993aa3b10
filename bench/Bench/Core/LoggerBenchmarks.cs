/*
 * Both benchmarks push the same lines through OnThreads, which returns once its threads have
 * ended, and then finish the writing on the calling thread: the baseline by a flush, the file
 * logger by one engine frame. Setup points the engine's folders at a fresh temporary folder before
 * booting it, and Cleanup closes both writers' side before deleting that folder.
 */
using BenchmarkDotNet.Attributes;
using Engine;

namespace Bench.Core;

/// <summary>
/// 8 threads logging 10,000 lines each, then the frame that writes them: the file logger against a
/// plain logger that writes every line to its file under one lock (the baseline).
/// </summary>
[MemoryDiagnoser]
public class LoggerBenchmarks
{
    private const int Threads = 8;
    private const int LinesPerThread = 10_000;

    private string _folder = "";
    private StreamWriter? _plain;
    private readonly object _plainLock = new();

    [GlobalSetup]
    public void Setup()
    {
        _folder = Path.Combine(Path.GetTempPath(), "logger-bench-" + Guid.NewGuid().ToString("N"));
        AppFolders.Configure("LoggerBench", temporaryCachePath: Path.Combine(_folder, "cache"), persistentDataPath: Path.Combine(_folder, "data"));
        EngineHost.Boot("Main");
        Logger.CreateInstance();
        _plain = new StreamWriter(Path.Combine(_folder, "plain.log"));
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        EngineHost.Shutdown();
        _plain?.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    private static void OnThreads(Action<int> body)
    {
        // ToArray is needed: a lazy query would create new threads for the second loop, and
        // joining a thread that was not started throws.
        var threads = Enumerable.Range(0, Threads).Select(t => new Thread(() => body(t))).ToArray();
        foreach (var th in threads) th.Start();
        foreach (var th in threads) th.Join();
    }

    [Benchmark(Baseline = true)]
    public void LockedWriter()
    {
        OnThreads(t =>
        {
            for (var i = 0; i < LinesPerThread; i++)
            {
                // Formatted outside the lock, so threads wait for each other only while writing.
                var line = string.Format("t{0} line {1}", t, i);
                lock (_plainLock) _plain!.WriteLine(line);
            }
        });
        // Pushes the buffered rest to the file within the measured time.
        _plain!.Flush();
    }

    [Benchmark]
    public void FileLogger()
    {
        OnThreads(t =>
        {
            for (var i = 0; i < LinesPerThread; i++) Logger.LogDebug("t{0} line {1}", t, i);
        });
        EngineHost.RunFrame(1f / 60f);
    }
}
