using Engine;
using LuaBinding;

/// <summary>2D colliders fitted to an object's UI rectangle, in its local space. An object without a rectangle gets none (an error line, null).</summary>
[LuaExport]
public static class Collider2DUtility
{
    public enum Edge
    {
        Left = 0,
        Right = 1,
        Top = 2,
        Bottom = 3,
    }

    /// <summary>The box collider, added if missing, covering the rectangle whatever its pivot.</summary>
    public static BoxCollider2D? BoxCollider2DMatchSize(SceneObject go)
    {
        if (RectOf(go) is not { } rt) return null;
        var box = go.GetOrAddComponent<BoxCollider2D>();
        var size = rt.Rect.Size;
        box.Size = size;
        box.Offset = Vector2.Scale(new Vector2(0.5f, 0.5f) - rt.Pivot, size);
        return box;
    }

    /// <summary>The polygon collider, added if missing, on the corners bottom-left, top-left, top-right, bottom-right.</summary>
    public static PolygonCollider2D? PolygonCollider2DMatchSize(SceneObject go)
    {
        if (Corners(go) is not { } corners) return null;
        var polygon = go.GetOrAddComponent<PolygonCollider2D>();
        polygon.Points = [corners[0], corners[1], corners[2], corners[3]];
        polygon.Offset = Vector2.Zero;
        return polygon;
    }

    /// <summary>A new edge collider along one side; a value that is no side puts both points at the bottom-left corner.</summary>
    public static EdgeCollider2D? EdgeCollider2DInternal(Edge edge, SceneObject go)
    {
        if (Corners(go) is not { } corners) return null;
        var (from, to) = edge switch
        {
            Edge.Left => (0, 1),
            Edge.Right => (2, 3),
            Edge.Top => (1, 2),
            Edge.Bottom => (3, 0),
            _ => (0, 0),
        };
        var collider = go.AddComponent<EdgeCollider2D>();
        collider.Points = [corners[from], corners[to]];
        collider.Offset = Vector2.Zero;
        return collider;
    }

    private static RectTransform? RectOf(SceneObject go)
    {
        ArgumentNullException.ThrowIfNull(go);
        if (go.Transform is RectTransform rt) return rt;
        Log.Error($"Collider2DUtility: '{go.Name}' has no rectangle transform to fit a collider to.");
        return null;
    }

    private static Vector3[]? Corners(SceneObject go)
    {
        if (RectOf(go) is not { } rt) return null;
        var corners = new Vector3[4];
        rt.GetLocalCorners(corners);
        return corners;
    }
}
