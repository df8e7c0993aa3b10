/*
 * Starts the sample program with different settings, packages and update servers, steps its frames
 * by hand and checks what the boot chain logged and showed. Each test stores its app in _app so
 * that Dispose can end it even after a failed assertion. The update tests build a version 2 bundle
 * set in the temporary folder, serve it from a local server, and record the loading screen through
 * a frame hook. That hook must be added before StepToHome, because the loading screen is gone once
 * home is open.
 */
using App.Tests.Sample;
using Engine;
using UpdateServer;

namespace App.Tests.Boot;

/// <summary>The boot chain of the program on the sample: loading state, packaged index, cache decision, "Main".</summary>
public sealed class BootTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("sample-boot-").FullName;
    private SampleApp? _app;

    public void Dispose()
    {
        // The app goes before the folder, since a test may have started it on a package inside
        // that folder.
        _app?.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>
    /// Picks the state-switch lines out of the log by their prefix, in the order they were logged.
    /// </summary>
    private static IEnumerable<string> Switches(SampleApp app) => app.Logs.Texts(LogType.Log).Where(t => t.StartsWith("***Go***", StringComparison.Ordinal));

    [Fact]
    public void The_first_frame_keeps_the_screen_awake_and_opens_the_start_up_loading_state_and_Main_runs_once()
    {
        var app = _app = new SampleApp(settings: "App:IsEditor=true");
        app.Step();

        Assert.Equal(Screen.NeverSleep, Screen.SleepTimeout);
        Assert.Equal("UIStartLoading", UIManager.Instance.NextStatusUI);
        // Single also proves that the first frame made no second switch.
        Assert.Equal("***Go*** From Status : Default=====>>>>> To Status : UIStartLoading", Assert.Single(Switches(app)));
        Assert.True(app.Logs.Contains("Remote log console: disabled in release builds."));

        app.StepToHome();
        // Two seconds' worth of further frames at 60 a second give an unwanted second switch time
        // to appear in the list below.
        app.Step(120);
        Assert.Equal(
            ["***Go*** From Status : Default=====>>>>> To Status : UIStartLoading", "***Go*** From Status : UIStartLoading=====>>>>> To Status : LuaUIStateBehaviour"],
            Switches(app));
        Assert.Empty(app.Logs.Errors);
    }

    [Fact]
    public void A_package_whose_index_cannot_be_read_logs_both_failed_reads_and_the_chain_stops_saying_what_to_do()
    {
        // The package folder exists but is empty, so both index reads fail on missing files.
        var package = Path.Combine(_folder, "package");
        Directory.CreateDirectory(package);
        var app = _app = new SampleApp(package);

        app.StepUntil(() => app.Logs.Contains("no bundles in "), "the chain stops on the missing bundles");
        // Ten more frames let the chain carry on if it had not really stopped; the assertions
        // below would then see its traces.
        app.Step(10);

        Assert.Contains(app.Logs.Entries, e => e.Type == LogType.Error && e.Text.EndsWith("version.all not exist!", StringComparison.Ordinal));
        Assert.Contains(app.Logs.Entries, e => e.Type == LogType.Error && e.Text.EndsWith("dep.all not exist!", StringComparison.Ordinal));
        // An attempt to run Main would have logged this text, so its absence shows the chain ended
        // before that step.
        Assert.DoesNotContain(app.Logs.Entries, e => e.Text.Contains("module 'Main' not found", StringComparison.Ordinal));
        Assert.Equal("UIStartLoading", UIManager.Instance.CurrentStatusUI);
    }

    [Fact]
    public void With_an_update_server_the_newer_bundles_are_fetched_with_progress_on_the_loading_screen_and_Main_restarts_on_them()
    {
        var served = Path.Combine(_folder, "served");
        // The served set differs from the package in one text table, whose replaced title later
        // tells fetched content from packaged content.
        SamplePackage.BuildServerSet(_folder, "Config/ConfigLocalizationModel.json", t => t.Replace("Halvic 英语", "Halvic 英语 2.0", StringComparison.Ordinal), version: 2, served);
        using var server = UpdateServerHost.Start(served);
        var app = _app = new SampleApp(settings: "Update:ServerUrl=" + server.BaseUrl);
        var shown = new List<(string Status, float Bar)>();
        // Samples the status text and the bar in the Rebuild phase of a frame, and only while the
        // bar exists. The last entry is therefore the last thing the loading screen showed.
        Frame.AddHook(FramePhase.Rebuild, () =>
        {
            if (SceneObject.Find("ProgressBar") is { } bar)
                shown.Add((SampleApp.Text("StatusText"), bar.GetComponent<Image>()!.FillAmount));
        });

        app.StepToHome();

        // Both texts come from home after the update: the title from the changed table, the
        // version from the served set.
        Assert.Equal("Halvic 英语 2.0", SampleApp.Text("Title"));
        Assert.Equal("资源版本 2", SampleApp.Text("Version"));
        Assert.True(AppInitManager.AppFirstInit);
        Assert.Equal(2, UpdateAssetBundleManager.Instance.CacheVersionAll);
        // One request for each index over the whole run, so restarting Main did not fetch them
        // again.
        Assert.Equal(1, server.GetCount("version.all"));
        Assert.Equal(1, server.GetCount("dep.all"));
        // Only the changed text table is fetched; everything else is the same as the package's.
        Assert.Single(server.Requests, r => r.File.EndsWith(".ab", StringComparison.Ordinal));
        Assert.Contains(("正在更新 0%", 0f), shown);
        // The list ends on the finished state with a full bar, so the loading screen did not close
        // on a half-way value.
        Assert.Equal(("更新完成", 1f), shown[^1]);
        Assert.Empty(app.Logs.Errors);
    }

    /// <summary>
    /// The first string is both the label and the switch in the body: the exact text of the silent
    /// server arms version.all, and any other text makes the bundles fail. Change it in both
    /// places.
    /// </summary>
    [Theory]
    [InlineData("a bundle that keeps failing", "更新失败")]
    [InlineData("a server that never answers", "无法连接更新服务器")]
    public void When_the_update_cannot_be_had_the_app_says_so_and_opens_home_on_what_it_has(string fault, string status)
    {
        var served = Path.Combine(_folder, "served");
        SamplePackage.BuildServerSet(_folder, "Ui/HomeState.prefab", t => t.Replace("Halvic 英语", "Halvic 英语 2.0", StringComparison.Ordinal), version: 2, served);
        using var server = UpdateServerHost.Start(served);
        if (fault == "a server that never answers") server.Faults.Arm("version.all", Fault.NoAnswer());
        else foreach (var bundle in Directory.GetFiles(served, "*.ab")) server.Faults.Arm(Path.GetFileName(bundle), Fault.Status(404), times: 10);
        // The short retry delay and the one-second check timeout keep the wait for the failure
        // brief.
        var app = _app = new SampleApp(settings: ["Update:ServerUrl=" + server.BaseUrl, "Update:MaxAttempts=2", "Update:RetryFirstSeconds=0.05", "Update:CheckTimeoutSeconds=1"]);
        var shown = new List<string>();
        Frame.AddHook(FramePhase.Rebuild, () =>
        {
            if (SceneObject.Find("StatusText") is not null) shown.Add(SampleApp.Text("StatusText"));
        });

        app.StepToHome();

        // The title lacks the 2.0 of the served prefab, so home was opened from the packaged
        // bundles.
        Assert.Equal("Halvic 英语", SampleApp.Text("Title"));
        Assert.Equal(status, shown[^1]);
        // The failure must be logged as an error too, not just shown on the loading screen.
        Assert.NotEmpty(app.Logs.Errors);
    }
}
