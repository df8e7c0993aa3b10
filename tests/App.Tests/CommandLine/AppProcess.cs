using System.Diagnostics;

namespace App.Tests.CommandLine;

/// <summary>The program run as a user runs it: its own process, with the settings and package of its own build.</summary>
public static class AppProcess
{
    public sealed record Result(int ExitCode, string Output, string Errors);

    public static Result Run(params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(AppDll());
        foreach (var a in args) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromMinutes(1)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"The app did not exit: {string.Join(' ', args)}");
        }
        var wait = TimeSpan.FromSeconds(10);
        return new Result(process.ExitCode, output.ResultWithin(wait, "the app's output"), errors.ResultWithin(wait, "the app's errors"));
    }

    /// <summary>The program built in the same configuration as these tests, in its own output folder.</summary>
    private static string AppDll()
    {
        var testDir = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        var root = testDir;
        while (root is not null && !File.Exists(Path.Combine(root.FullName, "Halvic.sln"))) root = root.Parent;
        var dll = Path.Combine(root?.FullName ?? "", "src", "App", "bin", testDir.Parent!.Name, testDir.Name, "App.dll");
        return File.Exists(dll) ? dll : throw new FileNotFoundException($"Build the app first (looked for {dll}).");
    }
}
