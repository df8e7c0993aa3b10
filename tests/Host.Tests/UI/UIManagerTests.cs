/*
 * Drives the UI manager through opens, closes and steps back, then checks the stacks, state names,
 * log lines and observer calls that result. The constructor gives UIFixture a template for
 * StateScreen and one for PopupScreen, so tests can open them by type under names of their own. A
 * state switch has two halves: the open call makes the screen and parks it, and the next
 * _ui.Step() runs the frame that finishes the switch, so assertions before and after a step expect
 * different things. ScreenLog tells what the screens were asked and given, and _heard collects
 * what the observers were told.
 */
using Engine;
using Host.Tests.Lua;

namespace Host.Tests.UI;

public sealed class UIManagerTests : IDisposable
{
    /// <summary>
    /// The exact warning expected when the first switch finishes: the manager starts in the state
    /// "Default", which has no screen to remove.
    /// </summary>
    private const string DefaultMissing = "Delete UI Is Not Exist!! The UI Is : Default";

    private readonly UIFixture _ui = new();
    /// <summary>
    /// Shared by the observers a test creates, so one list shows the order of calls across
    /// observers as well as within one.
    /// </summary>
    private readonly List<string> _heard = [];

    /// <summary>
    /// xUnit builds a new instance for each test case, so each starts with these two templates and
    /// an empty _heard. The templates go in under the class names, which is how a screen type finds
    /// its template.
    /// </summary>
    public UIManagerTests()
    {
        _ui.AddScreenTemplate(nameof(StateScreen), Color.Red);
        _ui.AddScreenTemplate(nameof(PopupScreen), Color.Green, size: new Vector2(400, 300));
    }

    public void Dispose() => _ui.Dispose();

    private static UIManager Manager => UIFixture.Manager;

    /// <summary>
    /// Opens a state and runs the frame that completes the switch, so on return the name is already
    /// current. Tests that look at a half-done switch call Manager.OpenState themselves and step
    /// later.
    /// </summary>
    private void OpenState(string name, params object?[] data)
    {
        Manager.OpenState(typeof(StateScreen), name, data);
        _ui.Step();
    }

    /// <summary>
    /// Finds the screen by the name it was opened under, since several popups in one test share the
    /// PopupScreen class.
    /// </summary>
    private static Canvas CanvasOf(string name) => ScreenLog.Screen(name).GetComponent<Canvas>()!;

    [Fact]
    public void Scripts_read_the_state_and_popup_stacks_as_tables_top_first()
    {
        OpenState("X", "x-data");
        OpenState("Y", 7L);
        Manager.OpenPopup(typeof(PopupScreen), "P", ["P"]);
        _ui.Step();

        // Lua counts from 1 and the stacks come top first, so states[1] is Y, opened last, and
        // states[2] is X. An entry's Value pairs the name (Key) with the data array (Value), hence
        // Value.Value[1] is the 7 given to Y.
        var seen = LuaHostFixture.Lua.DoString("""
            local ui = CS.UIManager.Instance
            local states, popups = ui.StatusUIStack, ui.PopupStack
            return #states, states[1].Value.Key, states[1].Value.Value[1], states[2].Value.Key, states[1].Key ~= nil,
                #popups, popups[1].Value.Key
            """, "=stacks");

        Assert.Equal([2L, "Y", 7L, "X", true, 1L, "P"], seen);
    }

    [Fact]
    public void The_first_switch_shows_the_start_screen_parked_for_one_frame_and_warns_once_for_Default()
    {
        var observer = new RecordingObserver(_heard);
        UIManager.RegisterUIChangeObserver(observer);
        UIManager.RegisterUIRefreshObserver(observer);

        // No step follows yet: the assertions up to the next _ui.Step() describe the waiting half
        // of the switch, where only NextStatusUI has moved on.
        Manager.Open<UIStartLoading>();

        var screen = Manager.StateLayer.SceneObject.GetComponentInChildren<UIStartLoading>()!;
        Assert.Equal(("Default", "Default", "UIStartLoading"), (Manager.PreviousStatusUI, Manager.CurrentStatusUI, Manager.NextStatusUI));
        // The waiting screen is active but placed away from its final spot; after the step its
        // local position is zero.
        Assert.Equal(new Vector3(30, 30, 30), screen.Transform.Position);
        Assert.True(screen.SceneObject.ActiveInHierarchy);
        Assert.Contains("***Go*** From Status : Default=====>>>>> To Status : UIStartLoading", _ui.Logs.Texts(LogType.Log));
        Assert.DoesNotContain(DefaultMissing, _ui.Logs.Texts(LogType.Warning));
        Assert.Equal(["before-change Default>UIStartLoading", "before-refresh Default>UIStartLoading"], _heard);

        _ui.Step();

        Assert.Equal("UIStartLoading", Manager.CurrentStatusUI);
        Assert.Equal(Vector3.Zero, screen.Transform.LocalPosition);
        // Matches on the start of the warning, so a second one about any other name would fail
        // too; the next assertion pins the name to Default.
        Assert.Single(_ui.Logs.Texts(LogType.Warning), t => t.StartsWith("Delete UI Is Not Exist!!", StringComparison.Ordinal));
        Assert.Contains(DefaultMissing, _ui.Logs.Texts(LogType.Warning));
        // The refresh pair is nested inside the change pair: before-change, before-refresh,
        // after-refresh, after-change. The last word of the "after" entries is the screen the
        // observer was handed.
        Assert.Equal(
            ["before-change Default>UIStartLoading", "before-refresh Default>UIStartLoading", "after-refresh Default>UIStartLoading UIStartLoading",
                "after-change Default>UIStartLoading UIStartLoading"], _heard);
        var canvas = screen.GetComponent<Canvas>()!;
        Assert.Equal((true, "StateLayer", 1), (canvas.OverrideSorting, canvas.SortingLayerName, canvas.SortingOrder));
        Assert.False(screen.GetComponent<GraphicRaycaster>()!.IgnoreReversedGraphics);
        // The start screen's parts the scripts drive during the update are registered by name.
        Assert.Equal(ImageType.Filled, screen.Get<Image>("ProgressBar")!.Type);
        Assert.Equal(0f, screen.Get<Image>("ProgressBar")!.FillAmount);
        Assert.NotNull(screen.Get<Label>("StatusText"));
    }

    [Fact]
    public void The_root_is_the_built_in_template_with_its_five_layers_under_the_manager()
    {
        var root = Manager.UIRoot;

        // Both properties must lead to one object; there is no separate root for the horizontal
        // layout.
        Assert.Same(root, Manager.UIRootHorizontal);
        Assert.Equal("UIRootHorizontal(Clone)", root.Name);
        Assert.Same(Manager.Transform, root.Transform.Parent);
        Assert.Same(root.GetComponent<Canvas>(), Manager.UIRootCanvas);
        Assert.Same(root.Transform, Manager.UIRootRT);
        Assert.Same(root.Transform.Find("UICamera")!.GetComponent<Camera>(), Manager.WorldCamera);
        Assert.Equal(
            ["StateLayer", "FixedLayer", "PopupLayer", "LoadingLayer", "TipsLayer"],
            new[] { Manager.StateLayer, Manager.FixedLayer, Manager.PopupLayer, Manager.LoadingLayer, Manager.TipsLayer }.Select(l => l.Name));
        // Checks the parent of the first and last layers only; the names of all five are covered
        // above.
        Assert.All(new[] { Manager.StateLayer, Manager.TipsLayer }, l => Assert.Same(root.Transform, l.Parent));
        Assert.Empty(_ui.Logs.Errors);
    }

    [Fact]
    public void The_manager_moves_its_object_first_among_the_roots_in_its_first_frame()
    {
        // Gives the manager's object a sibling among the roots, so index 0 cannot come merely from
        // being alone there.
        SceneManager.DontDestroyOnLoad(new SceneObject("Before"));
        var manager = Manager;

        _ui.Step();

        Assert.Equal(0, manager.Transform.SiblingIndex);
    }

    /// <summary>
    /// With X,A open, Back asks A, drops it and refreshes X with its own data x, while "Back d"
    /// hands X the d instead. Back with one state left empties the stack, yet X stays current and
    /// shown. BackTo an unknown Z keeps the stack but opens Z with the top state's data, a.
    /// PopToState only trims the entries above its target: the current state and the shown screen
    /// stay A, and nothing is refreshed or asked.
    /// </summary>
    public static TheoryData<string, string, string, string, string, string, string> StackCases => new()
    {
        // opened (bottom first), operation, stack after, current after, shown after, refreshed (state:data), asked to stay
        { "X,A", "Back", "X", "X", "X", "X:x", "A" },
        { "X,A", "Back d", "X", "X", "X", "X:d", "A" },
        { "X", "Back", "", "X", "X", "", "" },
        { "", "Back", "", "Default", "", "", "" },
        { "X,Y,A", "BackTo X", "X", "X", "X", "X:x", "A" },
        { "X,Y,A", "BackTo Z", "X,Y,A", "Z", "A,Z", "Z:a", "" },
        { "X,Y,A", "PopToState Y", "X,Y", "A", "A", "", "" },
        { "X,Y,A", "PopToState Z", "X,Y,A", "A", "A", "", "" },
    };

    [Theory]
    [MemberData(nameof(StackCases))]
    public void Going_back_through_the_state_stack(string opened, string operation, string stack, string current, string shown, string refreshed, string asked)
    {
        // Each state gets its lower-case name as data, so X is expected back as "X:x". An empty
        // list opens nothing, which leaves the manager at Default.
        foreach (var name in opened.Split(',', StringSplitOptions.RemoveEmptyEntries)) OpenState(name, name.ToLowerInvariant());
        // The openings above already left refreshes, questions and log lines behind. Counting or
        // clearing them here makes the later assertions see the operation's own effects only.
        var refreshes = ScreenLog.Refreshes.Count;
        ScreenLog.Asked.Clear();
        var lines = _ui.Logs.Texts(LogType.Log).Count(t => t.StartsWith("***Back***", StringComparison.Ordinal));

        var parts = operation.Split(' ');
        switch (parts[0])
        {
            // Words after "Back" become the data: "Back d" passes one item, plain "Back" an empty
            // array.
            case "Back": Manager.Back(parts.Skip(1).ToArray<object?>()); break;
            case "BackTo": Manager.BackTo(parts[1]); break;
            case "PopToState": Manager.PopToState(parts[1]); break;
        }
        _ui.Step();

        Assert.Equal(stack, string.Join(",", UIFixture.StackNames()));
        Assert.Equal(current, Manager.CurrentStatusUI);
        // Sorted by name, so the shown column of a case must be alphabetical whatever the order in
        // the layer.
        Assert.Equal(shown, string.Join(",", UIFixture.Shown(Manager.StateLayer).Order()));
        Assert.Equal(refreshed, string.Join(";", ScreenLog.Refreshes.Skip(refreshes).Select(r => r.State + ":" + ScreenLog.Data(r.Data))));
        Assert.Equal(asked, string.Join(",", ScreenLog.Asked));
        var backLines = _ui.Logs.Texts(LogType.Log).Where(t => t.StartsWith("***Back***", StringComparison.Ordinal)).Skip(lines).ToArray();
        // A back line is expected exactly when the case refreshes a state. The line is compared
        // with A as the state left, so a new case that refreshes must have A on top; the target
        // appears as the class name, not the state name.
        if (refreshed.Length == 0) Assert.Empty(backLines);
        else Assert.Equal([$"***Back*** From Status : A<<<<<===== To Status : {nameof(StateScreen)}"], backLines);
    }

    [Fact]
    public void Popups_take_rising_sorting_orders_and_give_them_back_as_they_close()
    {
        void OpenPopup(string name) => Manager.OpenPopup(typeof(PopupScreen), name, [name]);

        OpenPopup("P1");
        OpenPopup("P2");
        Assert.Equal((1, 2), (CanvasOf("P1").SortingOrder, CanvasOf("P2").SortingOrder));
        Assert.Equal("UIPopup", CanvasOf("P2").SortingLayerName);
        Assert.Equal(["P1", "P2"], UIFixture.Shown(Manager.PopupLayer));

        // Closes P2, which frees order 2 for P3. The two closes further down take P3 and then P1,
        // so P4 starts again at 1.
        Manager.Close();
        OpenPopup("P3");
        Assert.Equal(2, CanvasOf("P3").SortingOrder);
        Manager.Close();
        Manager.Close();
        OpenPopup("P4");
        Assert.Equal(1, CanvasOf("P4").SortingOrder);
        _ui.Step();

        // A popup is asked when it closes, so this is the closing order: P2 first, then P3 above
        // P1.
        Assert.Equal(["P2", "P3", "P1"], ScreenLog.Asked);
        Assert.Equal(["P4"], UIFixture.Shown(Manager.PopupLayer));
        Assert.Equal(["P4"], Manager.PopupStack.Select(e => e.Value.Key));
    }

    [Fact]
    public void CloseAll_closes_every_popup_latest_first_and_restarts_the_orders()
    {
        foreach (var name in new[] { "P1", "P2", "P3" }) Manager.OpenPopup(typeof(PopupScreen), name, [name]);

        Manager.CloseAll();
        Manager.OpenPopup(typeof(PopupScreen), "P4", ["P4"]);
        _ui.Step();

        Assert.Equal(["P3", "P2", "P1"], ScreenLog.Asked);
        Assert.Equal(1, CanvasOf("P4").SortingOrder);
        Assert.Single(Manager.PopupStack);
        // The first Close takes P4; the second meets an empty stack and must neither throw nor
        // change anything.
        Manager.Close();
        Manager.Close();
        Assert.Empty(Manager.PopupStack);
    }

    [Fact]
    public void A_popup_opened_while_a_switch_waits_leaves_the_state_names_alone_and_stays_across_the_switch()
    {
        var observer = new RecordingObserver(_heard);
        UIManager.RegisterUIChangeObserver(observer);
        // Opened without a step, so the switch to X is still waiting when the popup arrives.
        Manager.OpenState(typeof(StateScreen), "X", []);

        Manager.OpenPopup(typeof(PopupScreen), "P", ["P"]);

        Assert.Equal(("Default", "X"), (Manager.CurrentStatusUI, Manager.NextStatusUI));
        Assert.Equal(new Vector3(30, 30, 30), ScreenLog.Screen("P").Transform.Position);
        _ui.Step();
        OpenState("Y");
        Assert.Equal("Y", Manager.CurrentStatusUI);
        Assert.Equal(["P"], UIFixture.Shown(Manager.PopupLayer));
        // The popup adds no entry: change observers hear about the two state switches only.
        Assert.Equal(["before-change Default>X", "after-change Default>X StateScreen", "before-change X>Y", "after-change X>Y StateScreen"], _heard);
    }

    [Fact]
    public void A_screen_that_cannot_be_made_is_reported_and_the_change_observers_hear_no_screen()
    {
        var observer = new RecordingObserver(_heard);
        UIManager.RegisterUIChangeObserver(observer);
        UIManager.RegisterUIRefreshObserver(observer);
        // The template exists, so the attempt gets as far as a copy of it, which must be gone
        // again by the end of the test.
        _ui.AddScreenTemplate(nameof(NotAScreen), Color.Blue);
        OpenState("X");
        _heard.Clear();

        Manager.Open(typeof(NotAScreen));
        Manager.OpenPopup(typeof(NotAScreen), "P", []);

        Assert.Contains("Next Status UI : NotAScreen Is Null! Please Check!", _ui.Logs.Errors);
        Assert.Contains("Next Popup UI : NotAScreen Is Null! Please Check!", _ui.Logs.Errors);
        // Checked before any step: a failed switch ends within the call, with "null" in place of
        // the screen, and refresh observers hear nothing.
        Assert.Equal(["before-change X>NotAScreen", "after-change X>NotAScreen null"], _heard);
        // The two failures differ: the state still enters the stack and becomes current, whereas
        // the popup is left out of its stack.
        Assert.Equal("X,NotAScreen", string.Join(",", UIFixture.StackNames()));
        Assert.Equal("NotAScreen", Manager.CurrentStatusUI);
        Assert.Empty(Manager.PopupStack);
        _ui.Step();
        Assert.Equal(["X"], UIFixture.Shown(Manager.StateLayer));
        // Neither attempt leaves its template copy behind.
        Assert.DoesNotContain(UIFixture.AllObjects(), o => o.Name == "NotAScreen(Clone)");
    }

    [Fact]
    public void Open_by_class_name_or_class_picks_state_or_popup_and_ignores_the_rest()
    {
        // Five kinds of argument: a full class name, a screen class, an unknown name, a class that
        // is no screen, and a number. Only the first two may open anything, and a screen opened
        // without a name is listed under its class name.
        Manager.Open(typeof(StateScreen).FullName!, "data");
        Manager.Open(typeof(PopupScreen), "P");
        Manager.Open("NoSuchScreenClass");
        Manager.Open(typeof(Image));
        Manager.Open(7, "Lua");
        _ui.Step();

        Assert.Equal([nameof(StateScreen)], UIFixture.StackNames());
        Assert.Equal(["data"], ScreenLog.Refreshes.Single(r => r.State == nameof(StateScreen)).Data);
        Assert.Equal([nameof(PopupScreen)], Manager.PopupStack.Select(e => e.Value.Key));
        Assert.Single(_ui.Logs.Errors, e => e.Contains("NoSuchScreenClass", StringComparison.Ordinal));
    }

    [Fact]
    public void An_observer_is_told_once_however_often_it_registers_and_unregistering_a_stranger_does_nothing()
    {
        var observer = new RecordingObserver(_heard);
        UIManager.RegisterUIChangeObserver(observer);
        UIManager.RegisterUIChangeObserver(observer);
        // Two removals that match nothing: an observer never registered, and a registered one
        // taken from the refresh list it never joined. Neither may disturb the change
        // registration.
        UIManager.UnRegisterUIChangeObserver(new RecordingObserver(_heard, "stranger "));
        UIManager.UnRegisterUIRefreshObserver(observer);

        OpenState("X");

        Assert.Equal(["before-change Default>X", "after-change Default>X StateScreen"], _heard);
        UIManager.UnRegisterUIChangeObserver(observer);
        OpenState("Y");
        // Still the two entries from X, so the switch to Y went unheard once the observer was
        // removed. One removal is enough even after registering twice.
        Assert.Equal(2, _heard.Count);
    }

    [Fact]
    public void Observers_hear_in_registration_order()
    {
        UIManager.RegisterUIChangeObserver(new RecordingObserver(_heard, "1 "));
        UIManager.RegisterUIChangeObserver(new RecordingObserver(_heard, "2 "));

        OpenState("X");

        // Each phase runs through all observers before the next begins, and the "after" calls keep
        // the registration order rather than reversing it.
        Assert.Equal(["1 before-change Default>X", "2 before-change Default>X", "1 after-change Default>X StateScreen", "2 after-change Default>X StateScreen"], _heard);
    }
}
