using System.Runtime.CompilerServices;
using TestKit;

namespace Host.Tests.Bundles;

/// <summary>Runs the bundle builder as the app's build does: the built tool, in a process of its own.</summary>
public static class BuilderProcess
{
    public static string FixtureContent([CallerFilePath] string here = "") => Path.Combine(Path.GetDirectoryName(here)!, "Fixtures", "Content");

    public static ProgramProcess.Result Run(params string[] args) =>
        ProgramProcess.Run(ProgramProcess.Built("tools/BundleBuilder", "BundleBuilder"), "the bundle builder", args);
}
