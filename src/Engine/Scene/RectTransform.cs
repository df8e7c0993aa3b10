namespace Engine;

/// <summary>
/// A transform with a rectangle, for UI. The rectangle follows the parent's rectangle through the
/// anchors (fractions of the parent's rectangle), the size offset and the anchored position (the
/// pivot's offset from the anchors' reference point). The anchored position is what is kept when the
/// parent's rectangle changes; the local position follows it. Without a rectangle parent the anchors
/// refer to a zero rectangle at the parent's origin, so the anchored position is the local position.
/// </summary>
public class RectTransform : Transform
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _sizeDelta = new(100, 100);
    private Vector2 _anchoredPosition;
    private Rect _rect = new(-50, -50, 100, 100);
    private bool _applying;
    private RootDrive? _drive;

    /// <summary>Placement a root canvas imposes; the authored values come back when it ends.</summary>
    private sealed class RootDrive(Vector3 localScale, Quaternion localRotation)
    {
        public Vector3 AuthoredScale { get; } = localScale;
        public Quaternion AuthoredRotation { get; } = localRotation;
        public Vector2 Size { get; set; }
    }

    public Vector2 AnchorMin
    {
        get => _anchorMin;
        set { _anchorMin = value; Relayout(); }
    }

    public Vector2 AnchorMax
    {
        get => _anchorMax;
        set { _anchorMax = value; Relayout(); }
    }

    /// <summary>The point the rectangle turns and scales around, as fractions of its own size.</summary>
    public Vector2 Pivot
    {
        get => _pivot;
        set { _pivot = value; Relayout(); }
    }

    /// <summary>The size minus the span between the anchors.</summary>
    public Vector2 SizeDelta
    {
        get => _sizeDelta;
        set { _sizeDelta = value; Relayout(); }
    }

    /// <summary>The pivot's position relative to the anchors' reference point.</summary>
    public Vector2 AnchoredPosition
    {
        get => _anchoredPosition;
        set { _anchoredPosition = value; Relayout(); }
    }

    public Vector3 AnchoredPosition3D
    {
        get => new(_anchoredPosition.X, _anchoredPosition.Y, LocalPosition.Z);
        set
        {
            _anchoredPosition = value;
            _applying = true;
            try { LocalPosition = new Vector3(LocalPosition.X, LocalPosition.Y, value.Z); }
            finally { _applying = false; }
            Relayout();
        }
    }

    /// <summary>The lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => _anchoredPosition - Vector2.Scale(_sizeDelta, _pivot);
        set
        {
            var d = value - OffsetMin;
            _sizeDelta -= d;
            _anchoredPosition += Vector2.Scale(d, Vector2.One - _pivot);
            Relayout();
        }
    }

    /// <summary>The upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => _anchoredPosition + Vector2.Scale(_sizeDelta, Vector2.One - _pivot);
        set
        {
            var d = value - OffsetMax;
            _sizeDelta += d;
            _anchoredPosition += Vector2.Scale(d, _pivot);
            Relayout();
        }
    }

    /// <summary>The rectangle in local space: its origin is the pivot.</summary>
    public Rect Rect => _rect;

    /// <summary>Sets the size along one axis keeping the anchors.</summary>
    public void SetSizeWithCurrentAnchors(int axis, float size)
    {
        var parent = ParentRect;
        var span = axis == 0 ? parent.Width * (_anchorMax.X - _anchorMin.X) : parent.Height * (_anchorMax.Y - _anchorMin.Y);
        _sizeDelta = axis switch
        {
            0 => new Vector2(size - span, _sizeDelta.Y),
            1 => new Vector2(_sizeDelta.X, size - span),
            _ => throw new ArgumentOutOfRangeException(nameof(axis), axis, "The axis is 0 (horizontal) or 1 (vertical)."),
        };
        Relayout();
    }

    /// <summary>The corners in local space, in the order bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetLocalCorners(Vector3[] corners)
    {
        CheckCorners(corners);
        var r = _rect;
        corners[0] = new Vector3(r.XMin, r.YMin, 0);
        corners[1] = new Vector3(r.XMin, r.YMax, 0);
        corners[2] = new Vector3(r.XMax, r.YMax, 0);
        corners[3] = new Vector3(r.XMax, r.YMin, 0);
    }

    /// <summary>The corners in world space, in the order bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Vector3[] corners)
    {
        GetLocalCorners(corners);
        var placement = Placement.Of(this);
        for (var i = 0; i < 4; i++) corners[i] = placement.Apply(corners[i]);
    }

    private static void CheckCorners(Vector3[] corners)
    {
        ArgumentNullException.ThrowIfNull(corners);
        if (corners.Length < 4) throw new ArgumentException($"Corners need an array of 4 points, not {corners.Length}.", nameof(corners));
    }

    private Rect ParentRect => Parent is RectTransform p ? p._rect : default;

    private Vector2 AnchorReference(Rect parent) =>
        parent.Position + Vector2.Scale(parent.Size, _anchorMin + Vector2.Scale(_anchorMax - _anchorMin, _pivot));

    /// <summary>Recomputes the rectangle and the local position from the parent's rectangle; children follow when the rectangle changed.</summary>
    private void Relayout()
    {
        if (!IsAlive) return;
        var parent = ParentRect;
        var size = _drive?.Size ?? Vector2.Scale(parent.Size, _anchorMax - _anchorMin) + _sizeDelta;
        var rect = new Rect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
        if (_drive is null)
        {
            var at = AnchorReference(parent) + _anchoredPosition;
            var local = LocalPosition;
            if (local.X != at.X || local.Y != at.Y)
            {
                _applying = true;
                try { LocalPosition = new Vector3(at.X, at.Y, local.Z); }
                finally { _applying = false; }
            }
        }
        if (rect == _rect) return;
        _rect = rect;
        foreach (var c in Owner.Components)
            if (c.IsAlive && c is IRectTransformListener listener) listener.OnRectTransformDimensionsChange();
        foreach (var child in Children)
            if (child is RectTransform rt) rt.Relayout();
    }

    protected override void OnPlacementChanged()
    {
        if (_applying || _drive is not null) return;
        var local = LocalPosition;
        _anchoredPosition = new Vector2(local.X, local.Y) - AnchorReference(ParentRect);
    }

    protected override void OnTreeChanged()
    {
        foreach (var c in Owner.Components)
            if (c.IsAlive && c is IRectTransformListener listener) listener.OnTransformParentChanged();
        Relayout();
    }

    // Root canvases -------------------------------------------------------------

    internal bool IsDriven => _drive is not null;

    /// <summary>A root canvas sets its size and world placement; the authored values stay for when it is nested again.</summary>
    internal void DriveAsRoot(Vector2 size, Vector3 worldPosition, Quaternion worldRotation, float worldScale)
    {
        _drive ??= new RootDrive(LocalScale, LocalRotation);
        _drive.Size = size;
        _applying = true;
        try
        {
            Position = worldPosition;
            Rotation = worldRotation;
            var parentScale = Parent?.LossyScale ?? Vector3.One;
            LocalScale = new Vector3(Div(worldScale, parentScale.X), Div(worldScale, parentScale.Y), Div(worldScale, parentScale.Z));
        }
        finally { _applying = false; }
        Relayout();
    }

    internal void EndDrive()
    {
        if (_drive is null) return;
        var authored = _drive;
        _drive = null;
        _applying = true;
        try
        {
            LocalScale = authored.AuthoredScale;
            LocalRotation = authored.AuthoredRotation;
        }
        finally { _applying = false; }
        Relayout();
    }

    private static float Div(float a, float b) => b == 0 ? 0 : a / b;
}

/// <summary>Told when the rectangle of its object changes size or pivot, or its place in the tree.</summary>
internal interface IRectTransformListener
{
    void OnRectTransformDimensionsChange() { }

    void OnTransformParentChanged() { }
}
