/*
 * Exercises the static UILoading calls and the overlay they create on the manager's loading layer.
 * The tests cover when it is shown, its place above other UI, its spinner, and what happens when
 * its template or its instance is gone. Most checks start from Overlays, which reads the layer
 * afresh and so reveals a missing or duplicate overlay as well as its state.
 */
using Engine;

namespace Host.Tests.UI;

public sealed class UILoadingTests : IDisposable
{
    private readonly UIFixture _ui = new();

    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// Hidden overlays are included because several call sequences end with the overlay inactive
    /// but still present.
    /// </summary>
    private static UILoading[] Overlays() => UIFixture.Manager.LoadingLayer.SceneObject.GetComponentsInChildren<UILoading>(includeInactive: true);

    /// <summary>
    /// Attribute arguments must be constants, so the theory passes call names as text and this
    /// turns them into calls. An unknown name throws, so a misspelt case fails.
    /// </summary>
    private static void Call(string name)
    {
        switch (name)
        {
            case "Start": UILoading.Start(); break;
            case "End": UILoading.End(); break;
            case "Show": UILoading.Show(); break;
            case "Close": UILoading.Close(); break;
            default: throw new ArgumentException(name);
        }
    }

    /// <summary>
    /// Start forces the overlay on, so a later Close leaves it shown. Starts are not counted: in
    /// Start,Start,End one End hides it. After End the force is gone, and Close and Show work
    /// normally again. End or Close alone still creates the overlay, but hidden.
    /// </summary>
    [Theory]
    [InlineData("Start,Close", true)]
    [InlineData("Start,Show,Close", true)]
    [InlineData("Start,End", false)]
    [InlineData("End", false)]
    [InlineData("Close", false)]
    [InlineData("Show", true)]
    [InlineData("Show,Close", false)]
    [InlineData("Start,End,Close,Show", true)]
    [InlineData("Start,Start,End", false)]
    public void The_overlay_is_forced_on_by_Start_until_End_and_made_by_its_first_call(string calls, bool shown)
    {
        foreach (var call in calls.Split(',')) Call(call);

        var overlay = Assert.Single(Overlays());
        Assert.Equal(shown, overlay.SceneObject.ActiveSelf);
        Assert.Equal("UILoading(Clone)", overlay.Name);
        Assert.NotNull(overlay.Get<Image>("Mask"));
        Assert.NotNull(overlay.Get<Image>("Spinner"));
    }

    [Fact]
    public void Every_show_or_hide_puts_the_overlay_above_the_rest_of_its_layer()
    {
        UILoading.Show();
        // Added after the overlay, this object becomes the last sibling, so Close has to move the
        // overlay back to the end even while hiding it.
        var other = SceneObject.CreateWithRect("Other");
        other.Transform.SetParent(UIFixture.Manager.LoadingLayer, false);

        UILoading.Close();

        var overlay = Assert.Single(Overlays());
        Assert.Equal(UIFixture.Manager.LoadingLayer.ChildCount - 1, overlay.Transform.SiblingIndex);
        Assert.False(overlay.SceneObject.ActiveSelf);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0f)]
    public void The_spinner_turns_clockwise_at_its_speed_even_while_the_game_time_is_frozen(float timeScale)
    {
        UILoading.Show();
        _ui.Step();
        var spinner = Assert.Single(Overlays()).Get("Spinner")!.Transform;
        var before = spinner.LocalRotation.EulerZ;
        // With a scale of 0 the scaled frame time is zero, so the spinner can pass that case only
        // by turning on unscaled time.
        Time.TimeScale = timeScale;

        _ui.Step(10);

        // 270 degrees a second for ten frames of a sixtieth: 45 degrees clockwise, a falling angle.
        var turned = (before - spinner.LocalRotation.EulerZ + 360f) % 360f;
        Assert.Equal(270f * 10 * HeadlessHost.DefaultDelta, turned, 0.01f);
    }

    [Fact]
    public void The_overlay_is_drawn_and_hit_above_states_and_popups()
    {
        _ui.AddScreenTemplate(nameof(StateScreen), Color.Red);
        _ui.AddScreenTemplate(nameof(PopupScreen), Color.Green);
        UIFixture.Manager.OpenState(typeof(StateScreen), "X", []);
        // PopupScreen logs its refresh under the first data item, so the data must carry the name
        // P for ScreenLog to find it.
        UIFixture.Manager.OpenPopup(typeof(PopupScreen), "P", ["P"]);
        UILoading.Show();

        _ui.Step();

        var overlay = Assert.Single(Overlays());
        // The commands are in drawing order, so a higher index means drawn later and therefore on
        // top.
        var drawn = Renderer.LastFrame!.Commands.Select(c => c.Source).ToArray();
        var mask = overlay.Get("Mask")!;
        Assert.True(Array.IndexOf(drawn, mask) > Array.IndexOf(drawn, ScreenLog.Screen("P").SceneObject));
        Assert.True(Array.IndexOf(drawn, ScreenLog.Screen("P").SceneObject) > Array.IndexOf(drawn, ScreenLog.Screen("X").SceneObject));
        var hits = new List<RaycastResult>();
        // The screen centre is covered by the state, the popup and the mask alike, so the first
        // hit tells which of them is in front.
        EventSystem.Current!.RaycastAll(new PointerEventData(EventSystem.Current) { Position = new Vector2(Screen.Width / 2f, Screen.Height / 2f) }, hits);
        Assert.Same(mask, hits[0].SceneObject);
    }

    [Fact]
    public void Without_its_template_the_overlay_stays_absent_and_each_call_tries_again()
    {
        // The template must be gone before the first call that would clone it.
        File.Delete(UIFixture.TemplateFile("UILoading"));

        UILoading.Start();
        UILoading.End();

        Assert.Empty(Overlays());
        // Each failed attempt warns twice, so four warnings mean that End tried again after Start
        // had failed.
        Assert.Equal(4, _ui.Logs.Texts(LogType.Warning).Count(t => t == "Clone UI Is Null!! Name : UILoading"));
    }

    [Fact]
    public void A_destroyed_overlay_is_made_again()
    {
        UILoading.Show();
        // The overlay is destroyed behind UILoading's back, so the next Show must recognise the
        // dead instance and not reuse it.
        EngineObject.DestroyImmediate(Assert.Single(Overlays()).SceneObject);

        UILoading.Show();

        Assert.True(Assert.Single(Overlays()).SceneObject.ActiveSelf);
    }
}
