using System.Diagnostics;
using System.Globalization;

namespace Bench.Builder;

/// <summary>
/// The bundle builder against a plain recursive copy of the same content folder (budget: 2x the copy,
/// and a peak that does not grow with the content: 150 MiB at 200 MB). Both run as whole processes:
/// the builder as it is built (its own runtime settings), the copy as this program, so both pay a .NET
/// start-up. The peak is the child's high-water resident set, read from /proc while it runs. Copies and
/// builds take turns, the output removed before each; the medians are reported.
/// Run with: dotnet run -c Release --project bench/Bench -- builder [--tool BUILDER.dll] [MEGABYTES...]
/// (default 20 200; --tool measures another build of the builder, such as an earlier one).
/// </summary>
public static class BuilderBenchmarks
{
    private const int Rounds = 5;

    public static int Run(string[] args)
    {
        var tool = Path.Combine(AppContext.BaseDirectory, "BundleBuilder.dll");
        if (args is ["--tool", var other, ..])
        {
            tool = Path.GetFullPath(other);
            args = args[2..];
        }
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
                var copy = Child("the copy", [typeof(BuilderBenchmarks).Assembly.Location, "builder-copy", content, output], output);
                var build = Child("the build", [tool, content, output], output);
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

    /// <summary>The copy's side: the content folder copied file by file, as a plain copy does.</summary>
    public static int RunCopy(string[] args)
    {
        Copy(args[0], args[1]);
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

    /// <summary>Runs "dotnet ARGS" with <paramref name="output"/> removed first; its time and peak resident set.</summary>
    private static (double Ms, long Peak) Child(string what, string[] args, string output)
    {
        if (Directory.Exists(output)) Directory.Delete(output, recursive: true);
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) start.ArgumentList.Add(a);
        var clock = Stopwatch.StartNew();
        using var process = Process.Start(start)!;
        var errors = process.StandardError.ReadToEndAsync();
        var printed = process.StandardOutput.ReadToEndAsync();
        var peak = 0L;
        var deadline = Stopwatch.StartNew();
        while (!process.WaitForExit(TimeSpan.FromMilliseconds(2)))
        {
            peak = Math.Max(peak, HighWaterMark(process.Id));
            if (deadline.Elapsed > TimeSpan.FromMinutes(5)) throw new TimeoutException($"{what} did not finish in 5 minutes.");
        }
        var ms = clock.Elapsed.TotalMilliseconds;
        if (process.ExitCode != 0)
            throw new InvalidOperationException($"{what} exited with {process.ExitCode}: {(errors.Wait(TimeSpan.FromSeconds(30)) ? errors.GetAwaiter().GetResult() : "(its errors could not be read)")}");
        return (ms, peak);
    }

    /// <summary>The process's peak resident set ("VmHWM" in /proc), 0 once it is gone.</summary>
    private static long HighWaterMark(int pid)
    {
        try
        {
            foreach (var line in File.ReadLines($"/proc/{pid}/status"))
                if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                    return long.Parse(line["VmHWM:".Length..].Trim().Split(' ')[0], CultureInfo.InvariantCulture) * 1024;
        }
        catch (IOException)
        {
        }
        return 0;
    }

    private static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
    }

    private static long Mib(long bytes) => bytes >> 20;
}
