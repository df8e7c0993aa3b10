using Engine;

namespace Platform.Packages.PageCurl;

/// <summary>
/// One drawn layer of a book: convex polygons of one texture, in the book's local space (its own space
/// too: it sits on the book's pivot). The book fills it again whenever the page moves, into the same
/// buffers, so a turn costs no garbage once the buffers have grown.
/// </summary>
public sealed class BookLayer : MaskableGraphic
{
    private readonly List<BookVertex> _vertices = new();
    private readonly List<int> _polygonEnds = new();
    private Texture2D? _texture;

    public override Texture2D? MainTexture => IsLive(_texture) ? _texture : null;

    /// <summary>How many polygons it draws now.</summary>
    public int PolygonCount => _polygonEnds.Count;

    /// <summary>Empties the layer and gives it the texture of the polygons to come.</summary>
    internal void Begin(Texture2D? texture)
    {
        _texture = texture;
        _vertices.Clear();
        _polygonEnds.Clear();
        SetVerticesDirty();
    }

    internal void Clear() => Begin(null);

    internal void Add(in BookVertex vertex) => _vertices.Add(vertex);

    /// <summary>Closes the polygon of the vertices added since the last one; fewer than three are dropped.</summary>
    internal void EndPolygon()
    {
        var start = _polygonEnds.Count == 0 ? 0 : _polygonEnds[^1];
        if (_vertices.Count - start >= 3) _polygonEnds.Add(_vertices.Count);
        else _vertices.RemoveRange(start, _vertices.Count - start);
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        var start = 0;
        foreach (var end in _polygonEnds)
        {
            var first = vh.CurrentVertCount;
            for (var i = start; i < end; i++)
            {
                var v = _vertices[i];
                vh.AddVert(new Vector3(v.Position.X, v.Position.Y, 0), (Color)v.Color * Color, v.Uv);
            }
            for (var i = 1; i + 1 < end - start; i++) vh.AddTriangle(first, first + i, first + i + 1);
            start = end;
        }
    }
}
