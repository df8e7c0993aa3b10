/*
 * Drives pointer, wheel and keyboard input through a headless UI and checks which handlers are
 * called and in what order. Handlers write "object:Kind" lines into the static
 * EventRecorder.Journal, which most tests compare with an expected list. A test builds rectangles
 * under one overlay canvas, clears the journal once its preparation has made entries of its own,
 * then acts through the fixture, whose input helpers run a frame so that the events have been
 * dispatched when they return. The button test reads a click counter and the image's tint instead.
 */
namespace Engine.Tests.UI;

public class EventDispatchTests : IDisposable
{
    private readonly UiFixture _ui = new();
    private readonly Canvas _canvas;

    public EventDispatchTests()
    {
        // The list is static and outlives the test instance, so entries left by an earlier test
        // would otherwise show up in this one.
        EventRecorder.Journal.Clear();
        _canvas = _ui.Canvas();
    }

    public void Dispose() => _ui.Dispose();

    private List<string> Journal => EventRecorder.Journal;

    /// <summary>
    /// The recorder sits on the same object as the image, so the image gives the pointer something
    /// to hit and the recorder receives the event. Coordinates count from the parent's lower-left
    /// corner.
    /// </summary>
    private EventRecorder Recorder(Component parent, string name, float x, float y, float w, float h) =>
        UiFixture.Image(parent, name, x, y, w, h).SceneObject.AddComponent<EventRecorder>();

    /// <summary>
    /// A covers x 100 to 200 and B x 400 to 500, both at y 100 to 200. So 150 releases on A, 450 on
    /// B, and (900, 600) on neither.
    /// </summary>
    public static TheoryData<float, float, string[]> PressAndRelease => new()
    {
        // Release where the press was: up then click on the same handler.
        { 150, 150, ["A:Down", "A:Up", "A:Click"] },
        // Release over another handler: up goes to the pressed one, no click anywhere.
        { 450, 150, ["A:Down", "A:Up"] },
        // Release over nothing: no click.
        { 900, 600, ["A:Down", "A:Up"] },
    };

    [Theory]
    [MemberData(nameof(PressAndRelease))]
    public void ClickNeedsPressAndReleaseOnTheSameHandler(float releaseX, float releaseY, string[] expected)
    {
        Recorder(_canvas, "A", 100, 100, 100, 100);
        Recorder(_canvas, "B", 400, 100, 100, 100);
        _ui.MoveTo(150, 150);
        Journal.Clear();

        _ui.Press(150, 150);
        _ui.Release(releaseX, releaseY);

        // Only the three press kinds are compared, because moving to the release point also
        // produces enter, exit and drag entries.
        Assert.Equal(expected, Journal.Where(e => e.EndsWith(":Down") || e.EndsWith(":Up") || e.EndsWith(":Click")));
    }

    /// <summary>
    /// The limit is inclusive: a move of 9 is still a click, while exactly 10 already starts a
    /// drag.
    /// </summary>
    public static TheoryData<float, bool> DragDistances => new()
    {
        { 9, false },
        { 10, true },
        { 40, true },
    };

    [Theory]
    [MemberData(nameof(DragDistances))]
    public void DragBeginsOnlyPastTheThreshold(float distance, bool begins)
    {
        // A spans x 100 to 300, so even the longest move, to x 190, ends on A and the release can
        // still click.
        Recorder(_canvas, "A", 100, 100, 200, 200);
        _ui.Press(150, 150);
        // The potential drag is announced on the press itself, before the pointer has moved at
        // all.
        Assert.Contains("A:InitDrag", Journal);
        Journal.Clear();

        _ui.MoveTo(150 + distance, 150);
        _ui.Release(150 + distance, 150);

        if (begins)
        {
            // The pressed object is also the dragged one, so the press stands and the release still clicks.
            Assert.Equal(["A:BeginDrag", "A:Drag", "A:Up", "A:Click", "A:Drop", "A:EndDrag"], Journal.Where(e => !e.EndsWith("Enter") && !e.EndsWith("Exit")));
        }
        else
        {
            // Below the threshold none of the drag kinds appear, and neither does a drop.
            Assert.Equal(["A:Up", "A:Click"], Journal.Where(e => !e.EndsWith("Enter") && !e.EndsWith("Exit")));
        }
    }

    [Fact]
    public void DropGoesToTheHandlerUnderThePointerAndEndDragToTheDraggedOne()
    {
        Recorder(_canvas, "Source", 100, 100, 100, 100);
        var target = UiFixture.Image(_canvas, "Target", 400, 100, 100, 100);
        target.SceneObject.AddComponent<DropOnly>();
        _ui.Press(150, 150);
        // This step of 150 starts the drag and lands in the gap between the two images; the next
        // one reaches Target.
        _ui.MoveTo(300, 150);
        _ui.MoveTo(450, 150);
        Journal.Clear();

        _ui.Release(450, 150);

        // Source was pressed but is no longer under the pointer, so it gets its up without a
        // click. The drop arrives before the drag is ended.
        Assert.Equal(["Source:Up", "Target:Drop", "Source:EndDrag"], Journal.Where(e => !e.EndsWith("Enter") && !e.EndsWith("Exit")));
    }

    [Fact]
    public void EventsBubbleToTheNearestHandlerAndSkipDisabledOnes()
    {
        var outer = Recorder(_canvas, "Outer", 0, 0, 600, 600);
        // Middle handles clicks only and Leaf handles nothing, so a press on Leaf has to look for
        // a different ancestor depending on the kind of event.
        var middle = UiFixture.Image(outer, "Middle", 0, 0, 600, 600).SceneObject.AddComponent<ClickOnly>();
        UiFixture.Image(middle, "Leaf", 100, 100, 100, 100);

        _ui.Press(150, 150);
        _ui.Release(150, 150);
        // Down and up go to Outer (the nearest with those handlers), the click to Middle.
        Assert.Equal(["Outer:Down", "Outer:Up", "Middle:Click"], Journal.Where(e => e.EndsWith(":Down") || e.EndsWith(":Up") || e.EndsWith(":Click")));

        Journal.Clear();
        // Only the component is switched off. Its object stays active and in the hierarchy, so the
        // search passes through it and the click reaches Outer.
        middle.Enabled = false;
        _ui.Press(150, 150);
        _ui.Release(150, 150);
        Assert.Equal(["Outer:Down", "Outer:Up", "Outer:Click"], Journal.Where(e => e.EndsWith(":Down") || e.EndsWith(":Up") || e.EndsWith(":Click")));
    }

    [Fact]
    public void ExecuteReachesOnlyTheObjectAndExecuteHierarchyTheNearestHandler()
    {
        var outer = Recorder(_canvas, "Outer", 0, 0, 600, 600);
        var leaf = UiFixture.Image(outer, "Leaf", 100, 100, 100, 100).SceneObject;
        var data = new PointerEventData(_ui.EventSystem);

        // Leaf has no click handler, and Execute does not look at parents: it returns false and
        // nothing is recorded.
        Assert.False(ExecuteEvents.Execute(leaf, data, ExecuteEvents.PointerClickHandler));
        Assert.Empty(Journal);
        // The return value is the object that handled the event, not the one the search started
        // from.
        Assert.Same(outer.SceneObject, ExecuteEvents.ExecuteHierarchy(leaf, data, ExecuteEvents.PointerClickHandler));
        Assert.Equal(["Outer:Click"], Journal);
        Assert.Same(outer.SceneObject, ExecuteEvents.GetEventHandler<IDropHandler>(leaf));

        // An inactive object receives nothing, even though its recorder does implement the click
        // handler.
        outer.SceneObject.SetActive(false);
        Assert.False(ExecuteEvents.Execute(outer.SceneObject, data, ExecuteEvents.PointerClickHandler));
    }

    [Fact]
    public void EnterAndExitFollowThePointerUpToTheCommonParent()
    {
        var panel = Recorder(_canvas, "Panel", 0, 0, 600, 600);
        Recorder(panel, "Left", 100, 100, 100, 100);
        Recorder(panel, "Right", 300, 100, 100, 100);

        _ui.MoveTo(150, 150);
        Assert.Equal(["Left:Enter", "Panel:Enter"], Journal);
        Journal.Clear();
        // Panel is the parent of both images, so the pointer never leaves it and it gets neither
        // an exit nor a second enter.
        _ui.MoveTo(350, 150);
        Assert.Equal(["Left:Exit", "Right:Enter"], Journal);
        Journal.Clear();
        _ui.MoveTo(1000, 700);
        // Ordering by this bool key puts Panel:Exit last, so the comparison is about which exits
        // came and not about their order.
        Assert.Equal(["Right:Exit", "Panel:Exit"], Journal.OrderBy(e => e == "Panel:Exit"));
    }

    [Fact]
    public void ScrollGoesToTheNearestScrollHandler()
    {
        var panel = Recorder(_canvas, "Panel", 0, 0, 600, 600);
        UiFixture.Image(panel, "Leaf", 100, 100, 100, 100);
        _ui.MoveTo(150, 150);
        Journal.Clear();

        // Leaf is under the pointer but has no scroll handler, so the event climbs to Panel.
        InputDevice.AddScroll(new Vector2(0, 1));
        _ui.Host.Step();

        Assert.Equal(["Panel:Scroll"], Journal);
    }

    [Fact]
    public void KeyboardNavigatesTheSelectedObject()
    {
        var a = Recorder(_canvas, "A", 100, 100, 100, 100);
        // Selecting notifies the object at once; no frame is run before the journal is checked.
        _ui.EventSystem.SetSelectedGameObject(a.SceneObject);
        Assert.Equal(["A:Select"], Journal);
        Journal.Clear();

        _ui.Key(KeyCode.RightArrow);
        _ui.Key(KeyCode.Return);
        _ui.Key(KeyCode.Escape);
        Assert.Equal(["A:MoveRight", "A:Submit", "A:Cancel"], Journal);

        // A press on nothing ends the selection.
        Journal.Clear();
        _ui.Press(900, 600);
        Assert.Equal(["A:Deselect"], Journal);
        Assert.Null(_ui.EventSystem.CurrentSelectedGameObject);
    }

    [Fact]
    public void ButtonClicksAndTintsWhilePressed()
    {
        var image = UiFixture.Image(_canvas, "Button", 100, 100, 100, 100);
        var button = image.SceneObject.AddComponent<Button>();
        // With no fade the tint reaches its target immediately, so it can be compared right after
        // a single frame.
        button.Colors = button.Colors with { FadeDuration = 0 };
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);

        _ui.Press(150, 150);
        Assert.Equal(button.Colors.PressedColor, image.CurrentTint);
        _ui.Release(150, 150);
        Assert.Equal(1, clicks);
        // The pointer still rests on the button, so the check only asks that the pressed colour is
        // gone, not which colour replaced it.
        Assert.NotEqual(button.Colors.PressedColor, image.CurrentTint);

        // A button that is not interactable ignores the press: the count stays at 1 and the
        // disabled colour is shown.
        button.Interactable = false;
        _ui.Press(150, 150);
        _ui.Release(150, 150);
        Assert.Equal(1, clicks);
        Assert.Equal(button.Colors.DisabledColor, image.CurrentTint);
    }
}
