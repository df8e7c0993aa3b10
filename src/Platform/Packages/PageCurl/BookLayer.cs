using Engine;

namespace Platform.Packages.PageCurl;

/// <summary>One drawn layer of a book: convex polygons of one texture, in the book's local space (its own space too: it sits on the book's pivot).</summary>
public sealed class BookLayer : MaskableGraphic
{
    private readonly List<BookVertex[]> _polygons = new();
    private Texture2D? _texture;

    public override Texture2D? MainTexture => IsLive(_texture) ? _texture : null;

    /// <summary>How many polygons it draws now.</summary>
    public int PolygonCount => _polygons.Count;

    internal void Set(Texture2D? texture, params BookVertex[][] polygons)
    {
        _texture = texture;
        _polygons.Clear();
        foreach (var p in polygons)
            if (p.Length >= 3) _polygons.Add(p);
        SetVerticesDirty();
    }

    internal void Clear() => Set(null);

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        foreach (var polygon in _polygons)
        {
            var start = vh.CurrentVertCount;
            foreach (var v in polygon) vh.AddVert(new Vector3(v.Position.X, v.Position.Y, 0), (Color)v.Color * Color, v.Uv);
            for (var i = 1; i + 1 < polygon.Length; i++) vh.AddTriangle(start, start + i, start + i + 1);
        }
    }
}
