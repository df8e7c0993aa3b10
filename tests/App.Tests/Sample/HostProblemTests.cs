/*
 * Starts the sample with a missing or empty package, a wrong key or a broken script, and checks
 * the error overlay that results. The overlay is found on the AppInitManager's scene object, and
 * tests step until Shown before they read its title and message. The last test runs the program as
 * a process, where the same problem must show in the output and the exit code.
 */
using App.Tests.CommandLine;
using Engine;
using TestKit;

namespace App.Tests.Sample;

/// <summary>What keeps the host from starting is on screen, titled as the host's, with its cause and what to do.</summary>
public sealed class HostProblemTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("sample-host-problem-").FullName;
    private SampleApp? _app;

    public void Dispose()
    {
        _app?.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>
    /// Throws while the component is absent, so use it only once Shown is true.
    /// </summary>
    private static ErrorOverlay Overlay => AppInitManager.Instance.SceneObject.GetComponent<ErrorOverlay>()!;

    /// <summary>
    /// Also false while there is no overlay component yet, which makes it usable from the first
    /// frame on.
    /// </summary>
    private static bool Shown => AppInitManager.Instance.SceneObject.GetComponent<ErrorOverlay>() is { IsShown: true };

    /// <summary>
    /// The columns are a label, the setting and the message expected. {folder} is filled in later
    /// because this static data cannot know the folder of the test instance.
    /// </summary>
    public static TheoryData<string, string, string> Problems => new()
    {
        { "missing package", "Folders:Package={folder}/none", "no bundles in {folder}/none/AssetBundles: build the content" },
        { "empty package", "Folders:Package={folder}", "no bundles in {folder}/AssetBundles: build the content" },
        { "wrong module key", "Crypto:DESKey=Zq8Wk2Lm", "module 'Main' did not decipher: check Crypto:DESKey" },
    };

    /// <summary>
    /// The label only names the case in the test results; the body ignores it.
    /// </summary>
    [Theory]
    [MemberData(nameof(Problems))]
    public void A_host_problem_at_start_is_shown_with_the_host_title_and_stays_over_the_script_errors_after_it(string _, string setting, string cause)
    {
        _app = new SampleApp(null, setting.Replace("{folder}", _folder, StringComparison.Ordinal));

        _app.StepUntil(() => Shown, "the problem is shown");
        // Script errors that follow in these 30 frames must not replace the host's message, which
        // is compared afterwards.
        _app.Step(30);

        Assert.Equal(ErrorOverlay.HostProblemTitle, Overlay.Title);
        var expected = cause.Replace("{folder}", _folder, StringComparison.Ordinal);
        Assert.Equal(expected, Overlay.Message);
        Assert.Contains(expected, _app.Logs.Errors);
    }

    [Fact]
    public void A_script_error_keeps_the_script_title()
    {
        // The error is put in front of the script, so Main fails before any of its own lines run.
        _app = new SampleApp(SamplePackage.Build(_folder, "Lua/Main.lua", lua => "error('broken on purpose')\n" + lua));

        _app.StepUntil(() => Shown, "the error is shown");

        Assert.Equal(ErrorOverlay.ScriptErrorTitle, Overlay.Title);
        Assert.Contains("broken on purpose", Overlay.Message);
    }

    [Fact]
    public void A_headless_run_that_cannot_reach_its_entry_module_exits_4_saying_why()
    {
        // The temporary folder serves as a package without bundles, so the entry module can never
        // start and the run uses up its 600 frames.
        var run = AppProcess.Run("--headless", "--frames", "600", "--set", $"Folders:Package={_folder}",
            "--set", $"Folders:PersistentData={_folder}/data", "--set", $"Folders:TemporaryCache={_folder}/cache");

        Assert.Equal(4, run.ExitCode);
        // Both streams are joined, so the test does not fix which of them carries the cause; the
        // closing message must be on the error stream.
        Assert.Contains($"no bundles in {_folder}/AssetBundles: build the content", run.Output + run.Errors);
        Assert.Contains("The entry module \"Main\" did not run within 600 frames.", run.Errors);
    }
}
