/*
 * Runs the sample with one Lua file rewritten so that it fails, then checks the error overlay, the
 * log file and the state of the UI. Each test hands Boot a content file and an edit of its text,
 * and Boot keeps the running app for Dispose. One test breaks a click handler, which fails only on
 * the click; the other breaks the entry module, which fails before home opens.
 */
using Engine;

namespace App.Tests.Sample;

/// <summary>A broken module of the sample: its error is on screen and in the log file, and the app goes on.</summary>
public sealed class ScriptErrorTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("sample-broken-").FullName;
    private SampleApp? _app;

    public void Dispose()
    {
        // The app runs on a package built in this folder, so it is disposed before the folder
        // goes; it is null if Boot threw.
        _app?.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    private SampleApp Boot(string contentFile, Func<string, string> edit) =>
        _app = new SampleApp(SamplePackage.Build(_folder, contentFile, edit));

    private static ErrorOverlay Overlay => AppInitManager.Instance.SceneObject.GetComponent<ErrorOverlay>()!;

    [Fact]
    public void An_error_in_a_click_handler_is_shown_with_its_traceback_logged_to_the_file_and_the_app_goes_on()
    {
        // No global playChime exists, so the module still loads and the nil call fails only when
        // the button is clicked.
        var app = Boot("Lua/HomeState.lua", lua => lua.Replace("CS.AudioManager.Instance:Play(\"Chime\")", "playChime()", StringComparison.Ordinal));
        app.StepToHome();
        Assert.False(Overlay.IsShown);
        // The overlay component exists from boot, but no object of this name does while there is
        // no error to show.
        Assert.Null(SceneObject.Find("ErrorOverlay"));

        app.Click("SoundButton");

        Assert.True(Overlay.IsShown);
        var message = SampleApp.Text("Message");
        Assert.Contains("HomeState:", message);
        Assert.Contains("attempt to call a nil value (global 'playChime')", message);
        var traceback = SampleApp.Text("Traceback");
        Assert.StartsWith("stack traceback:", traceback);
        Assert.Contains("in function <HomeState:", traceback);
        // This is how .NET stack frames begin; the traceback must hold Lua frames only.
        Assert.DoesNotContain("   at ", traceback);
        var log = app.LogFile();
        Assert.Contains("attempt to call a nil value (global 'playChime')", log);
        Assert.Contains("stack traceback:", log);

        // The panel sits above the state and closes; the state still answers clicks.
        app.Click("Close");
        Assert.False(Overlay.IsShown);
        app.Click("AboutButton");
        Assert.Equal("AboutPopup", Assert.Single(SampleApp.UI.PopupStack).Value.Key);
    }

    [Fact]
    public void An_entry_module_that_fails_leaves_the_loading_screen_with_the_error_over_it()
    {
        // The failing call is on the second of the two lines put in front, hence Main:2 in the
        // expected texts.
        var app = Boot("Lua/Main.lua", lua => "local broken = nil\nbroken.start()\n" + lua);

        // StepToHome would wait for a state that never opens; the pattern also copes with frames
        // in which the component is not there yet.
        app.StepUntil(() => AppInitManager.Instance.SceneObject.GetComponent<ErrorOverlay>() is { IsShown: true }, "the error is shown");

        Assert.Equal("UIStartLoading", SampleApp.UI.CurrentStatusUI);
        Assert.Contains("Main:2: attempt to index a nil value (local 'broken')", Overlay.Message);
        Assert.Contains("Main:2: in main chunk", Overlay.Traceback);
        Assert.Contains("Main:2: attempt to index a nil value", app.LogFile());
    }
}
