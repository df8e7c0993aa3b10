using System.Diagnostics;
using System.Runtime.CompilerServices;

namespace Host.Tests.Bundles;

/// <summary>Runs the bundle builder as the app's build does: the built tool, in a process of its own.</summary>
public static class BuilderProcess
{
    public sealed record Result(int ExitCode, string Output, string Errors);

    public static string FixtureContent([CallerFilePath] string here = "") => Path.Combine(Path.GetDirectoryName(here)!, "Fixtures", "Content");

    public static Result Run(params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(BuilderDll());
        foreach (var a in args) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromMinutes(1)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"The bundle builder did not finish: {string.Join(' ', args)}");
        }
        return new Result(process.ExitCode, output.ResultWithin(TimeSpan.FromSeconds(30), "reading its output"), errors.ResultWithin(TimeSpan.FromSeconds(30), "reading its errors"));
    }

    /// <summary>The builder built in the same configuration as these tests.</summary>
    private static string BuilderDll()
    {
        var testDir = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        var configuration = testDir.Parent!.Name;
        var root = testDir;
        while (root is not null && !File.Exists(Path.Combine(root.FullName, "Halvic.sln"))) root = root.Parent;
        var dll = Path.Combine(root?.FullName ?? "", "tools", "BundleBuilder", "bin", configuration, testDir.Name, "BundleBuilder.dll");
        return File.Exists(dll) ? dll : throw new FileNotFoundException($"Build the bundle builder first: dotnet build tools/BundleBuilder -c {configuration} (looked for {dll}).");
    }
}
