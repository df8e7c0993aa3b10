/*
 * Turns polled keyboard and mouse state into events sent to scene objects through ExecuteEvents.
 * Process drives a frame: the selected object is served first, then ProcessMouse raycasts once and
 * shares that reading among the three buttons. What must outlast a frame (press position, pressed
 * and dragged objects, click count, hovered chain) is kept in one reused PointerEventData per
 * button. For each button, Press fills this state, ProcessDrag acts on it and Release consumes it,
 * so their order matters. Hover is tracked through the left button's data alone.
 */
namespace Engine;

/// <summary>
/// The event system's reading of the mouse and keyboard, once a frame: update-selected; move, submit
/// and cancel to the selected object; then for each mouse button press, release, click, drag and drop,
/// for the left one also enter and exit, and the wheel's scroll.
/// </summary>
internal sealed class PointerInput(EventSystem system)
{
    /// <summary>
    /// Unscaled seconds from one press to the next, exclusive: a gap of exactly 0.3 starts a new
    /// count.
    /// </summary>
    private const float DoubleClickTime = 0.3f;

    /// <summary>
    /// Indexed by mouse button number; a slot stays null until Data first needs it, and again after
    /// Clear.
    /// </summary>
    private readonly PointerEventData?[] _buttons = new PointerEventData?[3];
    private readonly List<RaycastResult> _hits = new();
    private AxisEventData? _axis;
    private BaseEventData? _base;

    public SceneObject? PointerOverObject => _buttons[0]?.PointerEnter;

    /// <summary>
    /// Exits go out through the left data because it alone fills Hovered. A press or drag in
    /// progress is forgotten without further events, and the next Process starts with new data.
    /// </summary>
    public void Clear()
    {
        var left = _buttons[0];
        if (left is not null) ExitAll(left);
        Array.Clear(_buttons);
    }

    public void Process()
    {
        var selected = system.CurrentSelectedGameObject;
        if (selected is not null) ExecuteEvents.Execute(selected, Base(), ExecuteEvents.UpdateSelectedHandler);
        // A move that a handler marked as used suppresses submit and cancel for this frame; an
        // unused move does not.
        if (system.SendNavigationEvents && !SendMove()) SendSubmitAndCancel();
        ProcessMouse();
    }

    /// <summary>
    /// Hands out one shared object, reset on each call, so an earlier caller's data is overwritten.
    /// </summary>
    private BaseEventData Base()
    {
        _base ??= new BaseEventData(system);
        _base.Reset();
        return _base;
    }

    private bool SendMove()
    {
        var selected = system.CurrentSelectedGameObject;
        if (selected is null) return false;
        // The first match wins: with Left and Up pressed in the same frame, only Left is sent.
        var (vector, direction) =
            Input.GetKeyDown(KeyCode.LeftArrow) ? (new Vector2(-1, 0), MoveDirection.Left) :
            Input.GetKeyDown(KeyCode.RightArrow) ? (new Vector2(1, 0), MoveDirection.Right) :
            Input.GetKeyDown(KeyCode.UpArrow) ? (new Vector2(0, 1), MoveDirection.Up) :
            Input.GetKeyDown(KeyCode.DownArrow) ? (new Vector2(0, -1), MoveDirection.Down) :
            (Vector2.Zero, MoveDirection.None);
        if (direction == MoveDirection.None) return false;
        _axis ??= new AxisEventData(system);
        _axis.Reset();
        _axis.MoveVector = vector;
        _axis.MoveDir = direction;
        ExecuteEvents.Execute(selected, _axis, ExecuteEvents.MoveHandler);
        return _axis.Used;
    }

    private void SendSubmitAndCancel()
    {
        var selected = system.CurrentSelectedGameObject;
        if (selected is null) return;
        var data = Base();
        if (Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.KeypadEnter)) ExecuteEvents.Execute(selected, data, ExecuteEvents.SubmitHandler);
        // The selection is read again because the submit handler may have changed it.
        if (Input.GetKeyDown(KeyCode.Escape)) ExecuteEvents.Execute(system.CurrentSelectedGameObject, data, ExecuteEvents.CancelHandler);
    }

    private void ProcessMouse()
    {
        var left = ReadPointer(0);
        for (var b = 1; b < 3; b++)
        {
            // The other buttons reuse the left one's reading, which saves two raycasts and keeps
            // all three on the same hit.
            var data = Data(b);
            data.Reset();
            data.Position = left.Position;
            data.Delta = left.Delta;
            data.ScrollDelta = left.ScrollDelta;
            data.PointerCurrentRaycast = left.PointerCurrentRaycast;
            data.PointerEnter = left.PointerEnter;
        }
        ProcessPress(left, 0);
        HandleEnterAndExit(left, left.PointerCurrentRaycast.SceneObject);
        ProcessDrag(left);
        for (var b = 1; b < 3; b++)
        {
            ProcessPress(Data(b), b);
            ProcessDrag(Data(b));
        }
        if (left.ScrollDelta.SqrMagnitude > 0)
        {
            var handler = ExecuteEvents.GetEventHandler<IScrollHandler>(left.PointerCurrentRaycast.SceneObject);
            ExecuteEvents.ExecuteHierarchy(handler, left, ExecuteEvents.ScrollHandler);
        }
    }

    private PointerEventData Data(int button)
    {
        if (_buttons[button] is { } d) return d;
        // Buttons 0, 1 and 2 get the ids -1, -2 and -3. Seeding Position with the current mouse
        // position makes the first Delta zero instead of a jump from the origin.
        d = new PointerEventData(system)
        {
            PointerId = -1 - button,
            Button = (InputButton)button,
            Position = new Vector2(Input.MousePosition.X, Input.MousePosition.Y),
        };
        return _buttons[button] = d;
    }

    private PointerEventData ReadPointer(int button)
    {
        var data = Data(button);
        data.Reset();
        var position = new Vector2(Input.MousePosition.X, Input.MousePosition.Y);
        // Must precede the write to Position, which still holds the last reading: from (100, 50)
        // to (103, 54) gives (3, 4).
        data.Delta = position - data.Position;
        data.Position = position;
        data.ScrollDelta = Input.MouseScrollDelta;
        system.RaycastAll(data, _hits);
        // Only the first hit counts; without hits the default result has a null SceneObject, which
        // later steps take as "over nothing".
        data.PointerCurrentRaycast = _hits.Count > 0 ? _hits[0] : default;
        _hits.Clear();
        return data;
    }

    private void ProcessPress(PointerEventData data, int button)
    {
        var over = data.PointerCurrentRaycast.SceneObject;
        // Press comes before release, so a button that goes down and up within one frame still
        // makes a full click.
        if (Input.GetMouseButtonDown(button)) Press(data, over);
        if (Input.GetMouseButtonUp(button)) Release(data, over);
    }

    private void Press(PointerEventData data, SceneObject? over)
    {
        data.EligibleForClick = true;
        data.Delta = Vector2.Zero;
        data.Dragging = false;
        data.UseDragThreshold = true;
        data.PressPosition = data.Position;
        data.PointerPressRaycast = data.PointerCurrentRaycast;

        // A press outside the selection's handler ends the selection.
        if (!ReferenceEquals(ExecuteEvents.GetEventHandler<ISelectHandler>(over), system.CurrentSelectedGameObject))
            system.SetSelectedGameObject(null, data);

        // When nothing handles pointer-down, the click handler stands as the pressed object, so it
        // still gets pointer-up and can build a click count.
        var pressed = ExecuteEvents.ExecuteHierarchy(over, data, ExecuteEvents.PointerDownHandler);
        var click = ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
        pressed ??= click;

        var now = Time.UnscaledTime;
        // Each gap runs from the previous press: presses at 1.00, 1.20 and 1.45 on one object
        // count 1, 2, 3. LastPress is set by Release.
        if (pressed is not null && ReferenceEquals(pressed, data.LastPress) && now - data.ClickTime < DoubleClickTime) data.ClickCount++;
        else data.ClickCount = 1;
        data.ClickTime = now;

        data.PointerPress = pressed;
        data.RawPointerPress = over;
        data.PointerClick = click;
        data.PointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(over);
        // Sent before any movement, while the handler can still clear UseDragThreshold for this
        // press.
        if (data.PointerDrag is not null) ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.InitializePotentialDragHandler);
    }

    private void Release(PointerEventData data, SceneObject? over)
    {
        ExecuteEvents.Execute(data.PointerPress, data, ExecuteEvents.PointerUpHandler);
        var click = ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
        // Compares the resolved handlers, not the raw hits, so releasing over a different object
        // with the same click handler still clicks.
        if (data.PointerClick is not null && ReferenceEquals(data.PointerClick, click) && data.EligibleForClick)
            ExecuteEvents.Execute(data.PointerClick, data, ExecuteEvents.PointerClickHandler);
        // Drop goes out before end-drag and the clearing below, so the drop target can still read
        // PointerDrag.
        if (data.PointerDrag is not null && data.Dragging) ExecuteEvents.ExecuteHierarchy(over, data, ExecuteEvents.DropHandler);

        data.EligibleForClick = false;
        // Saved before PointerPress is cleared. It is null if a drag took the press away, so the
        // next press counts as 1.
        data.LastPress = data.PointerPress;
        data.PointerPress = null;
        data.RawPointerPress = null;
        data.PointerClick = null;

        if (data.PointerDrag is not null && data.Dragging) ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.EndDragHandler);
        data.Dragging = false;
        data.PointerDrag = null;

        if (data.Button == InputButton.Left && !ReferenceEquals(over, data.PointerEnter))
        {
            // Going through null first exits the whole hovered chain, so ancestors shared by both
            // objects also get exit and enter.
            HandleEnterAndExit(data, null);
            HandleEnterAndExit(data, over);
        }
    }

    private void ProcessDrag(PointerEventData data)
    {
        if (!data.IsPointerMoving() || data.PointerDrag is null) return;
        if (!data.Dragging && ShouldStartDrag(data))
        {
            ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.BeginDragHandler);
            data.Dragging = true;
        }
        if (!data.Dragging) return;
        // A drag ends the press: no click at the release.
        if (!ReferenceEquals(data.PointerPress, data.PointerDrag))
        {
            // Reached only when the pressed and dragged objects differ; an object that is both
            // keeps its press and stays eligible for a click.
            ExecuteEvents.Execute(data.PointerPress, data, ExecuteEvents.PointerUpHandler);
            data.EligibleForClick = false;
            data.PointerPress = null;
            data.RawPointerPress = null;
        }
        ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.DragHandler);
    }

    private bool ShouldStartDrag(PointerEventData data)
    {
        if (!data.UseDragThreshold) return true;
        var threshold = (float)system.DragThreshold;
        // Squares are compared to avoid a root: with a threshold of 10, a move of (6, 8) gives 100
        // >= 100 and starts the drag.
        return (data.PressPosition - data.Position).SqrMagnitude >= threshold * threshold;
    }

    /// <summary>Exit from the objects the pointer left, up to the common ancestor, then enter into the new ones.</summary>
    private static void HandleEnterAndExit(PointerEventData data, SceneObject? target)
    {
        if (target is null || data.PointerEnter is null || !data.PointerEnter.IsAlive)
        {
            // With a live target but no usable old object, this empties the hover state, and the
            // target's whole chain is entered below.
            ExitAll(data);
            if (target is null) return;
        }
        if (ReferenceEquals(data.PointerEnter, target)) return;
        // Moving between siblings A and B under one panel exits A and enters B; the panel, being
        // common, gets neither. Without a common ancestor both walks run to the root.
        var common = CommonRoot(data.PointerEnter, target);
        if (data.PointerEnter is { IsAlive: true } old)
        {
            for (var t = old.Transform; t is not null; t = t.Parent)
            {
                if (common is not null && ReferenceEquals(common.Transform, t)) break;
                ExecuteEvents.Execute(t.Owner, data, ExecuteEvents.PointerExitHandler);
                data.Hovered.Remove(t.Owner);
            }
        }
        data.PointerEnter = target;
        for (var t = target.Transform; t is not null && !ReferenceEquals(t.Owner, common); t = t.Parent)
        {
            ExecuteEvents.Execute(t.Owner, data, ExecuteEvents.PointerEnterHandler);
            data.Hovered.Add(t.Owner);
        }
    }

    private static void ExitAll(PointerEventData data)
    {
        // Iterates over a copy, since a handler that changes Hovered would otherwise break the
        // loop.
        foreach (var h in data.Hovered.ToArray()) ExecuteEvents.Execute(h, data, ExecuteEvents.PointerExitHandler);
        data.Hovered.Clear();
        data.PointerEnter = null;
    }

    private static SceneObject? CommonRoot(SceneObject? a, SceneObject? b)
    {
        if (a is null || b is null || !a.IsAlive) return null;
        // Walking upwards from a makes the first match the nearest shared ancestor.
        for (var t = a.Transform; t is not null; t = t.Parent)
            if (b.Transform.IsChildOf(t)) return t.Owner;
        return null;
    }
}
