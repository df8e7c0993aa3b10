using System.Diagnostics;
using BenchmarkDotNet.Attributes;

namespace Bench.Boot;

/// <summary>
/// The boot, from process start to the entry module "Main" having run, headless on the sample's bundles
/// (budget: under 180 ms and 4x the version run), against the same program started only to print its
/// version and exit: the ratio is what the boot adds to starting .NET and the program. The program is the
/// one the README's run command makes (scripts/run.sh: published ReadyToRun into out/app). Each iteration
/// is one process. The boots share a cache folder, so each replays the start-up profile the one before
/// wrote, as a user's starts do; the first start after a build or a cleared cache has none to replay.
/// </summary>
[SimpleJob(warmupCount: 2, iterationCount: 10)]
public class BootBenchmarks
{
    private string _app = "";
    private string _folder = "";

    [GlobalSetup]
    public void Setup()
    {
        var root = RepositoryRoot();
        var output = Path.Combine(root, "out", "app");
        Run("dotnet", ["publish", Path.Combine(root, "src", "App"), "-c", "Release", "-r", System.Runtime.InteropServices.RuntimeInformation.RuntimeIdentifier,
            "--self-contained", "false", "-p:PublishReadyToRun=true", "-o", output, "--nologo", "-v", "q"], "publishing the app");
        _app = Path.Combine(output, "App");
        _folder = Directory.CreateTempSubdirectory("bench-boot-").FullName;
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_folder, recursive: true);

    [Benchmark(Baseline = true)]
    public void StartOnly() => Run(_app, ["--version"], "the version run");

    [Benchmark]
    public void BootToMain() =>
        Run(_app, ["--headless", "--until-main", "--frames", "600",
            "--set", $"Folders:PersistentData={_folder}/data", "--set", $"Folders:TemporaryCache={_folder}/cache"], "the boot to \"Main\"");

    [Benchmark]
    public void FirstBootToMain()
    {
        var fresh = Path.Combine(_folder, "first", Guid.NewGuid().ToString("N"));
        Run(_app, ["--headless", "--until-main", "--frames", "600",
            "--set", $"Folders:PersistentData={fresh}/data", "--set", $"Folders:TemporaryCache={fresh}/cache"], "the first boot to \"Main\"");
    }

    private static void Run(string file, string[] args, string what)
    {
        var start = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        var errors = process.StandardError.ReadToEndAsync();
        process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0)
            throw new InvalidOperationException($"{what} exited with {process.ExitCode}: {(errors.Wait(TimeSpan.FromSeconds(30)) ? errors.GetAwaiter().GetResult() : "(its errors could not be read)")}");
    }

    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Halvic.sln"))) return dir.FullName;
        throw new DirectoryNotFoundException("The benchmark runs inside the repository: no Halvic.sln above " + AppContext.BaseDirectory);
    }
}
