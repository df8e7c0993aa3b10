using System.Diagnostics;

namespace TestKit;

/// <summary>A program of this repository run as its users run it: built in the tests' configuration, in a process of its own.</summary>
public static class ProgramProcess
{
    public sealed record Result(int ExitCode, string Output, string Errors);

    /// <summary>Runs <paramref name="dll"/> with <paramref name="args"/>; a run that has not ended within a minute is killed and fails naming <paramref name="what"/>.</summary>
    public static Result Run(string dll, string what, IReadOnlyList<string> args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(dll);
        foreach (var a in args) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromMinutes(1)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"{what} did not finish: {string.Join(' ', args)}");
        }
        var wait = TimeSpan.FromSeconds(30);
        return new Result(process.ExitCode, output.ResultWithin(wait, $"{what}'s output"), errors.ResultWithin(wait, $"{what}'s errors"));
    }

    /// <summary>The program <paramref name="name"/> of the project in <paramref name="projectFolder"/>, built in the same configuration as these tests.</summary>
    public static string Built(string projectFolder, string name)
    {
        var testDir = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        var configuration = testDir.Parent!.Name;
        var root = testDir;
        while (root is not null && !File.Exists(Path.Combine(root.FullName, "Halvic.sln"))) root = root.Parent;
        var dll = Path.Combine(root?.FullName ?? "", projectFolder, "bin", configuration, testDir.Name, name + ".dll");
        return File.Exists(dll) ? dll : throw new FileNotFoundException($"Build {projectFolder} first: dotnet build {projectFolder} -c {configuration} (looked for {dll}).");
    }
}
