namespace Engine;

/// <summary>
/// Turns the pointer and the keyboard into UI events each frame, and keeps the selected object. The
/// first enabled event system is the current one; only it processes input.
/// </summary>
public sealed class EventSystem : Behaviour
{
    private static readonly List<EventSystem> s_systems = new();

    private readonly List<UIDrawItem> _drawItems = new();
    private PointerInput? _input;
    private SceneObject? _selected;
    private bool _selecting;

    public static EventSystem? Current => s_systems.Count > 0 ? s_systems[0] : null;

    /// <summary>Pixels the pointer must move after a press before a drag begins.</summary>
    public int DragThreshold { get; set; } = 10;

    /// <summary>Whether the arrows, Enter and Escape send move, submit and cancel to the selected object.</summary>
    public bool SendNavigationEvents { get; set; } = true;

    /// <summary>Selected when the system starts.</summary>
    public SceneObject? FirstSelectedGameObject { get; set; }

    public SceneObject? CurrentSelectedGameObject => _selected is { IsAlive: true } ? _selected : null;

    public bool AlreadySelecting => _selecting;

    /// <summary>Deselects the old object and selects the new one; a selection made from inside a select or deselect handler is refused.</summary>
    public void SetSelectedGameObject(SceneObject? selected, BaseEventData? eventData = null)
    {
        if (_selecting)
        {
            Log.Error($"Attempting to select '{selected?.RawName}' while already selecting an object.");
            return;
        }
        _selecting = true;
        try
        {
            var data = eventData ?? new BaseEventData(this);
            var old = CurrentSelectedGameObject;
            if (ReferenceEquals(selected, old)) return;
            ExecuteEvents.Execute(old, data, ExecuteEvents.DeselectHandler);
            _selected = selected;
            ExecuteEvents.Execute(selected, data, ExecuteEvents.SelectHandler);
        }
        finally { _selecting = false; }
    }

    /// <summary>Every graphic under the pointer's position that takes hits, front to back.</summary>
    public void RaycastAll(PointerEventData eventData, List<RaycastResult> results)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        UIGraph.Collect(_drawItems);
        var point = eventData.Position;
        for (var i = _drawItems.Count - 1; i >= 0; i--)
        {
            var item = _drawItems[i];
            var g = item.Graphic;
            if (!g.RaycastTarget || !item.BlocksRaycasts) continue;
            if (g.Canvas?.GetComponent<GraphicRaycaster>() is not { IsActiveAndEnabled: true } raycaster) continue;
            if (item.Clip is { } clip && !clip.Contains(point)) continue;
            var camera = item.RootCanvas.EventCamera;
            var rt = g.RectTransform;
            if (raycaster.IgnoreReversedGraphics && Vector3.Dot(camera?.Forward ?? Vector3.Forward, rt.Rotation * Vector3.Forward) <= 0) continue;
            if (!RectTransformUtility.ScreenPointToWorldPointInRectangle(rt, point, camera, out var world)) continue;
            if (!rt.Rect.Contains(rt.InverseTransformPoint(world))) continue;
            results.Add(new RaycastResult
            {
                SceneObject = g.SceneObject,
                Module = raycaster,
                Depth = i,
                SortingLayer = item.SortingCanvas.SortingLayerValue,
                SortingOrder = item.SortingCanvas.SortingOrder,
                Index = results.Count,
                WorldPosition = world,
                ScreenPosition = point,
            });
        }
        _drawItems.Clear();
    }

    /// <summary>Whether the mouse pointer is over a graphic that takes hits.</summary>
    public bool IsPointerOverGameObject() => _input?.PointerOverObject is not null;

    protected override void OnEnable()
    {
        s_systems.Add(this);
        _input ??= new PointerInput(this);
    }

    protected override void OnDisable()
    {
        s_systems.Remove(this);
        _input?.Clear();
    }

    protected override void Start()
    {
        if (FirstSelectedGameObject is not null) SetSelectedGameObject(FirstSelectedGameObject);
    }

    /// <summary>The input pass of the frame, on the current system.</summary>
    internal static void ProcessCurrent()
    {
        var current = Current;
        if (current is { IsActiveAndEnabled: true }) current._input!.Process();
    }
}
