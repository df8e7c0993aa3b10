using TestKit;

namespace App.Tests.CommandLine;

/// <summary>The program run as a user runs it: its own process, with the settings and package of its own build.</summary>
public static class AppProcess
{
    public static ProgramProcess.Result Run(params string[] args) => ProgramProcess.Run(ProgramProcess.Built("src/App", "App"), "the app", args);
}
