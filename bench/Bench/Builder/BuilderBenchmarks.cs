using System.Diagnostics;
using System.Globalization;
using BundleBuilder;

namespace Bench.Builder;

/// <summary>
/// The bundle builder against a plain recursive copy of the same content folder (budget: 2x the copy,
/// and a peak that does not grow with the content: 150 MiB at 200 MB). Both run as whole processes of
/// this program, so both pay the same start-up; each prints its peak working set as it ends. Copies and
/// builds take turns, the output removed before each; the medians are reported.
/// Run with: dotnet run -c Release --project bench/Bench -- builder [MEGABYTES...] (default 20 200)
/// </summary>
public static class BuilderBenchmarks
{
    private const int Rounds = 5;

    public static int Run(string[] args)
    {
        var sizes = args.Length > 0 ? args.Select(a => int.Parse(a, CultureInfo.InvariantCulture)).ToArray() : [20, 200];
        Console.WriteLine($"{"content",8} {"copy ms",9} {"build ms",9} {"ratio",6} {"copy peak",10} {"build peak",11}");
        foreach (var megabytes in sizes)
        {
            var content = BuilderContent.Ensure(megabytes);
            var output = Path.Combine(Path.GetTempPath(), $"bench-builder-out-{megabytes}");
            var copies = new List<(double Ms, long Peak)>();
            var builds = new List<(double Ms, long Peak)>();
            // The first pair warms the page cache and the disk.
            for (var round = 0; round <= Rounds; round++)
            {
                var copy = Child("copy", content, output);
                var build = Child("build", content, output);
                if (round == 0) continue;
                copies.Add(copy);
                builds.Add(build);
            }
            var (copyMs, buildMs) = (Median(copies.Select(c => c.Ms)), Median(builds.Select(b => b.Ms)));
            Console.WriteLine($"{megabytes + " MB",8} {copyMs,9:F0} {buildMs,9:F0} {buildMs / copyMs,5:F2}x {Mib(copies.Max(c => c.Peak)),6} MiB {Mib(builds.Max(b => b.Peak)),7} MiB");
            Directory.Delete(output, recursive: true);
        }
        return 0;
    }

    /// <summary>The child's side: copies or builds, then prints its peak working set.</summary>
    public static int RunChild(string[] args)
    {
        var (what, content, output) = (args[0], args[1], args[2]);
        if (what == "copy") Copy(content, output);
        else
        {
            global::Engine.Settings.Load([]);
            new BundleSetBuilder(content, output, EncryptHelper.DESKey).Build(binaryIndex: false, version: null);
        }
        Console.WriteLine(Process.GetCurrentProcess().PeakWorkingSet64.ToString(CultureInfo.InvariantCulture));
        return 0;
    }

    private static void Copy(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var dir in Directory.EnumerateDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
    }

    private static (double Ms, long Peak) Child(string what, string content, string output)
    {
        if (Directory.Exists(output)) Directory.Delete(output, recursive: true);
        var start = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath) == "dotnet") start.ArgumentList.Add(typeof(BuilderBenchmarks).Assembly.Location);
        foreach (var a in (string[])["builder-child", what, content, output]) start.ArgumentList.Add(a);
        var clock = Stopwatch.StartNew();
        using var process = Process.Start(start)!;
        var errors = process.StandardError.ReadToEndAsync();
        var printed = process.StandardOutput.ReadToEnd();
        if (!process.WaitForExit(TimeSpan.FromMinutes(5))) throw new TimeoutException($"The {what} did not finish in 5 minutes.");
        var ms = clock.Elapsed.TotalMilliseconds;
        if (process.ExitCode != 0) throw new InvalidOperationException($"The {what} exited with {process.ExitCode}: {(errors.Wait(TimeSpan.FromSeconds(30)) ? errors.GetAwaiter().GetResult() : "(its errors could not be read)")}");
        return (ms, long.Parse(printed.Trim().Split('\n')[^1], CultureInfo.InvariantCulture));
    }

    private static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
    }

    private static long Mib(long bytes) => bytes >> 20;
}
