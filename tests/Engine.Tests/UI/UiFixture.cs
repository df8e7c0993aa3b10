/*
 * Supplies what the UI tests share: a headless engine with simulated input, builders for canvases
 * and images, and components that log the events they get. The input helpers set the device state
 * and then run one frame, so the effects can be checked as soon as they return. The logging
 * components all write to one static journal, which keeps the order of events across objects but
 * has to be cleared by the test that reads it. A test owns its fixture and disposes it, which
 * disposes the host.
 */
using TestKit;

namespace Engine.Tests.UI;

/// <summary>A headless engine with the UI installed, a 1280x720 screen and a pointer to drive.</summary>
public sealed class UiFixture : IDisposable
{
    public UiFixture()
    {
        Host = new HeadlessHost(install: UIRuntime.Install);
        Screen.Width = 1280;
        Screen.Height = 720;
        // The event system needs the installed UI, so it is created after the host.
        EventSystem = new SceneObject("EventSystem").AddComponent<EventSystem>();
    }

    public HeadlessHost Host { get; }

    public EventSystem EventSystem { get; }

    /// <summary>An overlay root canvas (screen pixels are UI units) with a raycaster.</summary>
    public Canvas Canvas(string name = "Canvas", string layer = "Default", int order = 0)
    {
        var o = SceneObject.CreateWithRect(name);
        var canvas = o.AddComponent<Canvas>();
        canvas.SortingLayerName = layer;
        canvas.SortingOrder = order;
        // The raycaster is what lets the pointer find the graphics on this canvas.
        o.AddComponent<GraphicRaycaster>();
        return canvas;
    }

    /// <summary>A rectangle under a parent, with its lower-left corner at (x, y) of the parent's rectangle corner and an image on it.</summary>
    public static Image Image(Component parent, string name, float x, float y, float width, float height)
    {
        var o = SceneObject.CreateWithRect(name);
        o.Transform.SetParent(parent.Transform, false);
        var rt = (RectTransform)o.Transform;
        // With both anchors and the pivot in the lower-left corner, the anchored position is the
        // plain offset from the parent's corner and the size is the plain size.
        rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
        rt.Pivot = Vector2.Zero;
        rt.SizeDelta = new Vector2(width, height);
        rt.AnchoredPosition = new Vector2(x, y);
        return o.AddComponent<Image>();
    }

    public void MoveTo(float x, float y)
    {
        InputDevice.SetMousePosition(new Vector2(x, y));
        Host.Step();
    }

    /// <summary>
    /// Position and button change in the same frame, so no earlier move is needed. The button stays
    /// down until Release, which is what allows moves in between to become a drag.
    /// </summary>
    public void Press(float x, float y)
    {
        InputDevice.SetMousePosition(new Vector2(x, y));
        InputDevice.SetMouseButton(0, true);
        Host.Step();
    }

    public void Release(float x, float y)
    {
        InputDevice.SetMousePosition(new Vector2(x, y));
        InputDevice.SetMouseButton(0, false);
        Host.Step();
    }

    /// <summary>
    /// Down and up are both set before the single frame, so the engine has to notice a key that is
    /// no longer held when the frame runs.
    /// </summary>
    public void Key(KeyCode key)
    {
        InputDevice.SetKey(key, true);
        InputDevice.SetKey(key, false);
        Host.Step();
    }

    /// <summary>
    /// Asks the event system directly: no frame is run and the simulated pointer stays where it
    /// was.
    /// </summary>
    public List<RaycastResult> RaycastAt(float x, float y)
    {
        var results = new List<RaycastResult>();
        EventSystem.RaycastAll(new PointerEventData(EventSystem) { Position = new Vector2(x, y) }, results);
        return results;
    }

    public void Dispose() => Host.Dispose();
}

/// <summary>Records every UI event it gets as "object:Kind".</summary>
public class EventRecorder : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
    IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler, IScrollHandler,
    ISelectHandler, IDeselectHandler, IMoveHandler, ISubmitHandler, ICancelHandler
{
    /// <summary>
    /// One list for all recorders, ClickOnly and DropOnly, so entries from different objects stand
    /// in the order they happened. It keeps growing until a test clears it.
    /// </summary>
    public static readonly List<string> Journal = new();

    /// <summary>
    /// Tests filter by the ending of these strings, so the kind has to come last, after the colon.
    /// </summary>
    private void Note(string kind) => Journal.Add($"{Name}:{kind}");

    public void OnPointerEnter(PointerEventData eventData) => Note("Enter");
    public void OnPointerExit(PointerEventData eventData) => Note("Exit");
    public void OnPointerDown(PointerEventData eventData) => Note("Down");
    public void OnPointerUp(PointerEventData eventData) => Note("Up");
    public void OnPointerClick(PointerEventData eventData) => Note("Click");
    public void OnInitializePotentialDrag(PointerEventData eventData) => Note("InitDrag");
    public void OnBeginDrag(PointerEventData eventData) => Note("BeginDrag");
    public void OnDrag(PointerEventData eventData) => Note("Drag");
    public void OnEndDrag(PointerEventData eventData) => Note("EndDrag");
    public void OnDrop(PointerEventData eventData) => Note("Drop");
    public void OnScroll(PointerEventData eventData) => Note("Scroll");
    public void OnSelect(BaseEventData eventData) => Note("Select");
    public void OnDeselect(BaseEventData eventData) => Note("Deselect");
    /// <summary>
    /// The direction becomes part of the kind, for example "MoveRight" for the right arrow.
    /// </summary>
    public void OnMove(AxisEventData eventData) => Note($"Move{eventData.MoveDir}");
    public void OnSubmit(BaseEventData eventData) => Note("Submit");
    public void OnCancel(BaseEventData eventData) => Note("Cancel");
}

/// <summary>Only takes clicks.</summary>
public class ClickOnly : Behaviour, IPointerClickHandler
{
    /// <summary>
    /// Uses the same format as EventRecorder, so expected lists can mix entries from both.
    /// </summary>
    public void OnPointerClick(PointerEventData eventData) => EventRecorder.Journal.Add($"{Name}:Click");
}

/// <summary>Only takes drops.</summary>
public class DropOnly : Behaviour, IDropHandler
{
    public void OnDrop(PointerEventData eventData) => EventRecorder.Journal.Add($"{Name}:Drop");
}

public static class Near
{
    /// <summary>
    /// Compares the length of the difference, not each coordinate by itself; a distance of exactly
    /// the tolerance still passes.
    /// </summary>
    public static void Equal(Vector3 expected, Vector3 actual, float tolerance = 1e-2f) =>
        Assert.True((expected - actual).Magnitude <= tolerance, $"Expected {expected}, got {actual}.");
}
