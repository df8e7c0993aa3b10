namespace Engine;

/// <summary>
/// The root of a drawn UI tree. A root canvas (one with no canvas above it) takes the screen's size
/// divided by its scale factor and sits over the screen or in front of its camera. A nested canvas
/// draws inside its parent's order unless it overrides the sorting with its own layer and order.
/// Canvases are drawn by (sorting layer, sorting order, place in the tree); hit tests go the other way.
/// </summary>
public sealed class Canvas : Behaviour, IRectTransformListener
{
    private static readonly List<Canvas> s_enabled = new();

    private string _sortingLayerName = SortingLayer.DefaultName;
    private int _sortingLayerValue;
    private float _scaleFactor = 1f;
    private (Vector2 Size, Vector3 Position, Quaternion Rotation, float Scale)? _lastDrive;

    public RenderMode RenderMode { get; set; }

    /// <summary>The camera of a <see cref="RenderMode.ScreenSpaceCamera"/> root; without one the canvas is drawn as an overlay.</summary>
    public Camera? WorldCamera { get; set; }

    /// <summary>How far in front of its camera a camera-mode root canvas sits.</summary>
    public float PlaneDistance { get; set; } = 100f;

    public bool OverrideSorting { get; set; }

    public string SortingLayerName
    {
        get => _sortingLayerName;
        set
        {
            _sortingLayerValue = SortingLayer.GetLayerValueFromName(value);
            _sortingLayerName = value;
        }
    }

    /// <summary>The sorting layer's place in the drawing order.</summary>
    public int SortingLayerValue => _sortingLayerValue;

    public int SortingOrder { get; set; }

    /// <summary>Screen pixels per UI unit of a root canvas; a <see cref="CanvasScaler"/> on the object sets it.</summary>
    public float ScaleFactor
    {
        get => _scaleFactor;
        set => _scaleFactor = value > 0 ? value : throw new ArgumentOutOfRangeException(nameof(ScaleFactor), value, "A canvas scale factor must be positive.");
    }

    public RectTransform RectTransform => Transform as RectTransform
        ?? throw new InvalidOperationException($"The canvas on '{RawName}' needs a rectangle transform: make its object with SceneObject.CreateWithRect.");

    /// <summary>True when no canvas sits above this one.</summary>
    public bool IsRootCanvas => ParentCanvas is null;

    public Canvas RootCanvas
    {
        get
        {
            var c = this;
            for (var p = ParentCanvas; p is not null; p = p.ParentCanvas) c = p;
            return c;
        }
    }

    /// <summary>The canvas whose layer and order this one draws with: itself when root or overriding.</summary>
    public Canvas SortingCanvas
    {
        get
        {
            var c = this;
            while (!c.OverrideSorting)
            {
                var p = c.ParentCanvas;
                if (p is null) break;
                c = p;
            }
            return c;
        }
    }

    /// <summary>The camera that screen points go through for this canvas; null for an overlay.</summary>
    public Camera? EventCamera
    {
        get
        {
            var root = RootCanvas;
            return root.RenderMode == RenderMode.ScreenSpaceCamera && IsLive(root.WorldCamera) ? root.WorldCamera : null;
        }
    }

    private Canvas? ParentCanvas
    {
        get
        {
            for (var t = Owner.Transform.Parent; t is not null; t = t.Parent)
                if (t.Owner.GetComponent<Canvas>() is { } c) return c;
            return null;
        }
    }

    internal static IReadOnlyList<Canvas> EnabledCanvases => s_enabled;

    /// <summary>The drawing order's place of this canvas in the tree, kept between frames.</summary>
    internal int[] SortPath { get; set; } = [];

    protected override void OnEnable()
    {
        s_enabled.Add(this);
        RefreshRoot();
    }

    protected override void OnDisable() => s_enabled.Remove(this);

    void IRectTransformListener.OnTransformParentChanged()
    {
        if (IsActiveAndEnabled) RefreshRoot();
    }

    /// <summary>Places a root canvas over the screen, or gives a nested one its authored placement back.</summary>
    internal void RefreshRoot()
    {
        if (!IsAlive) return;
        var rt = RectTransform;
        if (!IsRootCanvas)
        {
            _lastDrive = null;
            rt.EndDrive();
            return;
        }
        var scale = GetComponent<CanvasScaler>() is { IsActiveAndEnabled: true } scaler ? scaler.ComputeScaleFactor(Screen.Width, Screen.Height) : _scaleFactor;
        _scaleFactor = scale;
        var size = new Vector2(Screen.Width / scale, Screen.Height / scale);
        var camera = EventCamera;
        (Vector2, Vector3, Quaternion, float) drive;
        if (camera is null)
            drive = (size, new Vector3(Screen.Width / 2f, Screen.Height / 2f, 0), Quaternion.Identity, scale);
        else if (camera.Transform.IsChildOf(rt))
            // A camera inside the canvas would move with it: the canvas stays put and the camera is set in front of it.
            drive = (size, rt.Position, rt.Rotation, scale * camera.UnitsPerPixel);
        else
            drive = (size, camera.Transform.Position + camera.Transform.Rotation * new Vector3(0, 0, PlaneDistance), camera.Transform.Rotation, scale * camera.UnitsPerPixel);
        if (_lastDrive != drive || !rt.IsDriven)
        {
            _lastDrive = drive;
            rt.DriveAsRoot(drive.Item1, drive.Item2, drive.Item3, drive.Item4);
        }
        if (camera is not null && camera.Transform.IsChildOf(rt))
        {
            camera.Transform.Rotation = rt.Rotation;
            camera.Transform.Position = rt.Position - rt.Rotation * new Vector3(0, 0, PlaneDistance);
        }
    }

    /// <summary>The screen point of a world point of this canvas's tree.</summary>
    internal Vector2 WorldToScreen(Vector3 world)
    {
        var camera = EventCamera;
        return camera is null ? new Vector2(world.X, world.Y) : camera.WorldToScreenPoint(world);
    }

    /// <summary>Brings every enabled root canvas to the current screen size.</summary>
    internal static void RefreshRoots()
    {
        for (var i = 0; i < s_enabled.Count; i++) s_enabled[i].RefreshRoot();
    }
}
