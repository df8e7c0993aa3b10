/*
 * Puts the UI manager through awkward sequences: switches requested while another is pending,
 * screens destroyed in the middle of a switch, observers that throw or alter the registrations,
 * and root templates or settings that are absent or wrong. OpenState makes and refreshes a screen
 * at once when no switch is waiting, and a stepped frame completes the switch, so much depends on
 * what a test does between the two. Observers write into the shared _heard list, and the order of
 * its entries is part of what is checked. Tests that alter the root template or the settings must
 * do so before first touching Manager, which builds the root.
 */
using System.Text.Json.Nodes;
using Engine;

namespace Host.Tests.UI;

/// <summary>Switches that overlap, repeat or lose their screen, observers that change the lists, and a broken root.</summary>
public sealed class UIManagerMendTests : IDisposable
{
    private readonly UIFixture _ui = new();
    private readonly List<string> _heard = [];

    public UIManagerMendTests() => _ui.AddScreenTemplate(nameof(StateScreen), Color.Red);

    public void Dispose() => _ui.Dispose();

    private static UIManager Manager => UIFixture.Manager;

    /// <summary>
    /// Registers for state changes alone, so refresh notifications do not appear in the list.
    /// Notifications sent before this call are missing from it too.
    /// </summary>
    private void Observe() => UIManager.RegisterUIChangeObserver(new RecordingObserver(_heard));

    [Fact]
    public void A_switch_asked_for_while_another_waits_runs_after_it()
    {
        Manager.OpenState(typeof(StateScreen), "X", []);
        // The before-change notice for X has already gone out, so the recorded list begins with
        // its after-change.
        Observe();
        Manager.OpenState(typeof(StateScreen), "Y", []);
        Manager.Back();

        // The second switch has not started: the first one still names its own state.
        Assert.Equal(("Default", "X"), (Manager.CurrentStatusUI, Manager.NextStatusUI));
        Assert.Equal(["X"], UIFixture.StackNames());
        // Each frame completes one switch and starts the next waiting one: Default to X, then X to
        // Y, then Y back to X.
        _ui.Step();
        Assert.Equal(("X", "Y"), (Manager.CurrentStatusUI, Manager.NextStatusUI));
        _ui.Step();
        Assert.Equal(("Y", "X"), (Manager.CurrentStatusUI, Manager.NextStatusUI));
        _ui.Step();

        Assert.Equal("X", Manager.CurrentStatusUI);
        // Opening Y pushed it above X and Back removed it again, which leaves the single entry.
        Assert.Equal(["X"], UIFixture.StackNames());
        Assert.Equal(["X"], UIFixture.Shown(Manager.StateLayer));
        // The first screen asked was X, when Y replaced it; skipping that leaves the question put
        // to Y on the way back.
        Assert.Equal(["Y"], ScreenLog.Asked.Skip(1));
        Assert.Equal(["after-change Default>X StateScreen", "before-change X>Y", "after-change X>Y StateScreen", "before-change Y>X", "after-change Y>X StateScreen"], _heard);
        Assert.Equal(
            ["***Go*** From Status : Default=====>>>>> To Status : StateScreen", "***Go*** From Status : X=====>>>>> To Status : StateScreen",
                "***Back*** From Status : Y<<<<<===== To Status : StateScreen"],
            _ui.Logs.Texts(LogType.Log).Where(t => t.StartsWith("***", StringComparison.Ordinal)));
    }

    [Fact]
    public void Reopening_the_current_state_keeps_its_screen()
    {
        Manager.OpenState(typeof(StateScreen), "X", ["first"]);
        _ui.Step();
        var screen = ScreenLog.Screen("X");

        Manager.OpenState(typeof(StateScreen), "X", ["again"]);
        _ui.Step(2);

        Assert.True(screen.IsAlive);
        Assert.True(screen.SceneObject.ActiveInHierarchy);
        // The screen entered and the screen left are the same object, so it must not be asked
        // about removal: a StateScreen would answer false and be destroyed while in use.
        Assert.Empty(ScreenLog.Asked);
        // Reopening still pushes an entry, so the state is on the stack twice although it has one
        // screen.
        Assert.Equal(["X", "X"], UIFixture.StackNames());
        Assert.Equal("X", Manager.CurrentStatusUI);
        Assert.Equal(["first", "again"], ScreenLog.Refreshes.Select(r => (string)r.Data[0]!));
    }

    [Fact]
    public void A_screen_destroyed_while_parked_ends_its_switch_and_the_next_switch_runs()
    {
        Manager.OpenState(typeof(StateScreen), "X", []);
        _ui.Step();
        Observe();
        Manager.OpenState(typeof(StateScreen), "Y", []);
        // Y was refreshed inside OpenState, so ScreenLog already knows it. It dies before the
        // frame that would complete its switch.
        EngineObject.DestroyImmediate(ScreenLog.Screen("Y").SceneObject);

        _ui.Step();

        // Losing a screen while it waits counts as a normal end without an error, unlike losing it
        // during its refresh, which the next test expects to be logged.
        Assert.Empty(_ui.Logs.Errors);
        Assert.Equal("Y", Manager.CurrentStatusUI);
        // The screen being left is still asked and removed, although its successor no longer
        // exists.
        Assert.Equal(["X"], ScreenLog.Asked);
        Assert.Equal(["before-change X>Y", "after-change X>Y null"], _heard);
        Manager.OpenState(typeof(StateScreen), "Z", []);
        _ui.Step();
        Assert.Equal("Z", Manager.CurrentStatusUI);
        Assert.Equal(["Z"], UIFixture.Shown(Manager.StateLayer));
    }

    /// <summary>
    /// Who destroys the screen: its own Refresh, or an observer told just before that refresh.
    /// </summary>
    public enum Destroyer { OwnRefresh, ObserverBeforeRefresh }

    [Theory]
    [InlineData(Destroyer.OwnRefresh)]
    [InlineData(Destroyer.ObserverBeforeRefresh)]
    public void A_screen_destroyed_at_once_during_its_switch_ends_the_switch_with_an_error_and_later_switches_run(Destroyer destroyer)
    {
        _ui.AddScreenTemplate(nameof(SelfDestroyingScreen), Color.Blue);
        var killer = new RecordingObserver(_heard);
        var screen = typeof(SelfDestroyingScreen);
        if (destroyer == Destroyer.ObserverBeforeRefresh)
        {
            // An ordinary screen takes the place of the self-destroying one, so that the observer
            // is the sole cause of the loss.
            screen = typeof(StateScreen);
            killer.DuringBeforeRefresh = ui => EngineObject.DestroyImmediate(ui!.SceneObject);
        }
        Manager.OpenState(typeof(StateScreen), "X", []);
        _ui.Step();
        // Registered only after X is open, because the callback destroys whatever screen is about
        // to be refreshed and would otherwise take X as well.
        UIManager.RegisterUIChangeObserver(killer);
        UIManager.RegisterUIRefreshObserver(killer);

        Manager.OpenState(screen, "Doomed", []);
        // Requested while the switch to Doomed is unfinished, so it can run only if the broken
        // switch releases the queue.
        Manager.Back();
        _ui.Step();
        // Both registrations must be gone before Z is opened, or the callback would destroy that
        // screen too.
        UIManager.UnRegisterUIChangeObserver(killer);
        UIManager.UnRegisterUIRefreshObserver(killer);
        _ui.Step();

        Assert.Contains("Status UI : Doomed was destroyed while it was being shown: the state is entered without a screen.", _ui.Logs.Errors);
        // Observers still hear the end of the switch, with null in place of the lost screen.
        Assert.Contains("after-change X>Doomed null", _heard);
        // The Back asked for during the broken switch ran after it.
        Assert.Equal("X", Manager.CurrentStatusUI);
        Manager.OpenState(typeof(StateScreen), "Z", []);
        _ui.Step();
        Assert.Equal("Z", Manager.CurrentStatusUI);
    }

    [Fact]
    public void An_observer_may_change_the_lists_while_it_is_told()
    {
        var late = new RecordingObserver(_heard, "late ");
        var first = new RecordingObserver(_heard, "first ");
        // The callback removes the observer being told and adds another while the notification is
        // under way. The second observer must still be told, and the late one must wait for the
        // next notification.
        first.DuringBeforeChange = () =>
        {
            UIManager.UnRegisterUIChangeObserver(first);
            UIManager.RegisterUIChangeObserver(late);
        };
        UIManager.RegisterUIChangeObserver(first);
        UIManager.RegisterUIChangeObserver(new RecordingObserver(_heard, "second "));

        Manager.OpenState(typeof(StateScreen), "X", []);
        _ui.Step();

        Assert.Empty(_ui.Logs.Errors);
        // A notification goes to the observers registered when it started.
        Assert.Equal(["first before-change Default>X", "second before-change Default>X", "second after-change Default>X StateScreen", "late after-change Default>X StateScreen"], _heard);
    }

    [Fact]
    public void A_failing_observer_does_not_keep_the_others_or_the_switch_from_going_on()
    {
        // Registered ahead of the recording observer, so the exception comes before that one's
        // turn and would silence it if it were not contained.
        var failing = new RecordingObserver(_heard, "failing ") { DuringBeforeChange = () => throw new InvalidOperationException("observer broke") };
        UIManager.RegisterUIChangeObserver(failing);
        Observe();

        Manager.OpenState(typeof(StateScreen), "X", []);
        _ui.Step();
        Manager.OpenState(typeof(StateScreen), "Y", []);
        _ui.Step();

        Assert.Equal("Y", Manager.CurrentStatusUI);
        // One error for each of the two switches, Default to X and X to Y; the callback runs on
        // before-change only.
        Assert.Equal(2, _ui.Logs.Errors.Count(e => e.Contains("observer broke", StringComparison.Ordinal)));
        Assert.Contains("before-change X>Y", _heard);
    }

    /// <summary>
    /// Each case gives the setting, the expected mode and match value, and the expected error. Null
    /// means that the setting is absent. Text that is neither fit nor a number, or a number outside
    /// 0 to 1 such as 2, falls back to Expand and is reported; the match value is not compared for
    /// Expand.
    /// </summary>
    [Theory]
    [InlineData(null, ScreenMatchMode.Expand, 0f, null)]
    [InlineData("fit", ScreenMatchMode.Expand, 0f, null)]
    [InlineData("0.5", ScreenMatchMode.MatchWidthOrHeight, 0.5f, null)]
    [InlineData("1", ScreenMatchMode.MatchWidthOrHeight, 1f, null)]
    [InlineData("wide", ScreenMatchMode.Expand, 0f, "Setting UI:MatchWidthOrHeight = 'wide': expected fit, or a number from 0 (match the width) to 1 (match the height); the UI fits the window.")]
    [InlineData("2", ScreenMatchMode.Expand, 0f, "Setting UI:MatchWidthOrHeight = '2': expected fit, or a number from 0 (match the width) to 1 (match the height); the UI fits the window.")]
    public void The_root_follows_the_window_as_the_match_setting_says(string? setting, ScreenMatchMode mode, float match, string? error)
    {
        // Loaded before Manager is touched, since the scaler is set up when the root is built.
        Settings.Load(setting is null ? [] : [KeyValuePair.Create("UI:MatchWidthOrHeight", (string?)setting)]);
        try
        {
            var scaler = Manager.UIRoot.GetComponent<CanvasScaler>()!;

            Assert.Equal(mode, scaler.ScreenMatchMode);
            if (mode == ScreenMatchMode.MatchWidthOrHeight) Assert.Equal(match, scaler.MatchWidthOrHeight);
            Assert.Equal(error is null ? [] : [error], _ui.Logs.Errors);
        }
        finally
        {
            // The settings are static, so they are emptied even when an assertion fails.
            Settings.Load([]);
        }
    }

    [Fact]
    public void Without_the_root_template_a_clear_error_is_logged_and_screens_go_on_a_bare_root()
    {
        // Manager is made on first use, so the file must be removed before the next statement.
        File.Delete(UIFixture.TemplateFile("UIRootHorizontal"));

        var manager = Manager;

        Assert.Single(_ui.Logs.Errors, e => e.StartsWith("The UI root template \"UIRootHorizontal\" is missing from the built-in resources", StringComparison.Ordinal));
        // Without a template the bare root has none of the five layers, and each is reported
        // separately.
        Assert.Equal(5, _ui.Logs.Errors.Count(e => e.StartsWith("The UI root has no layer \"", StringComparison.Ordinal)));
        Assert.NotNull(manager.UIRootCanvas);
        Assert.Null(manager.WorldCamera);
        Assert.Same(manager.UIRoot.Transform, manager.LoadingLayer.Parent);
        manager.OpenState(typeof(StateScreen), "X", []);
        _ui.Step();
        Assert.Equal(["X"], UIFixture.Shown(manager.StateLayer));
    }

    [Fact]
    public void A_missing_layer_is_reported_by_name_and_an_empty_one_stands_in()
    {
        var file = UIFixture.TemplateFile("UIRootHorizontal");
        var root = JsonNode.Parse(File.ReadAllText(file))!;
        var children = root["children"]!.AsArray();
        // Single throws unless the template has exactly one child of this name, so the test cannot
        // pass without having removed a layer.
        children.Remove(children.Single(c => (string?)c!["name"] == "PopupLayer"));
        File.WriteAllText(file, root.ToJsonString());
        _ui.AddScreenTemplate(nameof(PopupScreen), Color.Green);

        var manager = Manager;
        // The data carries the name P because PopupScreen logs its refresh under the first item,
        // and Shown looks the name up there.
        manager.OpenPopup(typeof(PopupScreen), "P", ["P"]);

        Assert.Equal(["The UI root has no layer \"PopupLayer\": an empty one stands in."], _ui.Logs.Errors);
        Assert.Equal("PopupLayer", manager.PopupLayer.Name);
        Assert.Same(manager.UIRoot.Transform, manager.PopupLayer.Parent);
        // No frame is stepped: the popup is already shown when OpenPopup returns.
        Assert.Equal(["P"], UIFixture.Shown(manager.PopupLayer));
        Assert.Equal(manager.UIRootRT.Rect.Size, ((RectTransform)manager.PopupLayer).Rect.Size);
    }
}
