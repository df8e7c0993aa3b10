namespace Engine;

/// <summary>
/// An open line through points given in world space, drawn as a band of <see cref="Width"/> UI units in
/// the graphic's colour. It takes no pointer hits.
/// </summary>
public sealed class Polyline : MaskableGraphic
{
    private Vector3[]? _points;

    public Polyline() => RaycastTarget = false;

    /// <summary>The points in world space; null or fewer than two draws nothing.</summary>
    public Vector3[]? Points
    {
        get => _points;
        set { _points = value; SetVerticesDirty(); }
    }

    public float Width { get; set; } = 2f;

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        if (_points is not { Length: >= 2 } points) return;
        var half = Width / 2;
        for (var i = 0; i + 1 < points.Length; i++)
        {
            Vector2 a = RectTransform.InverseTransformPoint(points[i]);
            Vector2 b = RectTransform.InverseTransformPoint(points[i + 1]);
            var along = (b - a).Normalized;
            if (along == Vector2.Zero) continue;
            var side = new Vector2(-along.Y, along.X) * half;
            var start = vh.CurrentVertCount;
            vh.AddVert(a - side, Color, Vector2.Zero);
            vh.AddVert(a + side, Color, Vector2.Zero);
            vh.AddVert(b + side, Color, Vector2.Zero);
            vh.AddVert(b - side, Color, Vector2.Zero);
            vh.AddTriangle(start, start + 1, start + 2);
            vh.AddTriangle(start + 2, start + 3, start);
        }
    }
}
