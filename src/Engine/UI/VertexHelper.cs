using System.Runtime.InteropServices;

namespace Engine;

/// <summary>
/// Collects the vertices and triangles a graphic fills in <see cref="Graphic.OnPopulateMesh"/>.
/// Triangles may wind either way: graphics are drawn without back-face culling.
/// </summary>
public sealed class VertexHelper
{
    private readonly List<UIVertex> _vertices = new();
    private readonly List<int> _indices = new();

    public int CurrentVertCount => _vertices.Count;

    public int CurrentIndexCount => _indices.Count;

    internal IReadOnlyList<UIVertex> Vertices => _vertices;

    internal IReadOnlyList<int> Indices => _indices;

    /// <summary>The vertices as they stand, for the drawing pass; valid until the mesh changes.</summary>
    internal ReadOnlySpan<UIVertex> VertexSpan => CollectionsMarshal.AsSpan(_vertices);

    /// <summary>The triangles' indices as they stand, for the drawing pass; valid until the mesh changes.</summary>
    internal ReadOnlySpan<int> IndexSpan => CollectionsMarshal.AsSpan(_indices);

    public void Clear()
    {
        _vertices.Clear();
        _indices.Clear();
    }

    public void AddVert(Vector3 position, Color32 color, Vector2 uv0) => _vertices.Add(new UIVertex(position, color, uv0));

    public void AddVert(UIVertex vertex) => _vertices.Add(vertex);

    public void AddTriangle(int a, int b, int c)
    {
        CheckIndex(a);
        CheckIndex(b);
        CheckIndex(c);
        _indices.Add(a);
        _indices.Add(b);
        _indices.Add(c);
    }

    /// <summary>Four vertices in order around the quad, as two triangles.</summary>
    public void AddUIVertexQuad(UIVertex[] quad)
    {
        ArgumentNullException.ThrowIfNull(quad);
        if (quad.Length != 4) throw new ArgumentException($"A quad has 4 vertices, not {quad.Length}.", nameof(quad));
        var start = _vertices.Count;
        _vertices.AddRange(quad);
        AddTriangle(start, start + 1, start + 2);
        AddTriangle(start + 2, start + 3, start);
    }

    public void PopulateUIVertex(ref UIVertex vertex, int index) => vertex = _vertices[index];

    public void SetUIVertex(UIVertex vertex, int index) => _vertices[index] = vertex;

    /// <summary>An axis-aligned quad with its texture rectangle.</summary>
    internal void AddQuad(Rect position, Rect uv, Color32 color)
    {
        var start = _vertices.Count;
        AddVert(new Vector3(position.XMin, position.YMin, 0), color, new Vector2(uv.XMin, uv.YMin));
        AddVert(new Vector3(position.XMin, position.YMax, 0), color, new Vector2(uv.XMin, uv.YMax));
        AddVert(new Vector3(position.XMax, position.YMax, 0), color, new Vector2(uv.XMax, uv.YMax));
        AddVert(new Vector3(position.XMax, position.YMin, 0), color, new Vector2(uv.XMax, uv.YMin));
        AddTriangle(start, start + 1, start + 2);
        AddTriangle(start + 2, start + 3, start);
    }

    private void CheckIndex(int i)
    {
        if ((uint)i >= (uint)_vertices.Count)
            throw new ArgumentOutOfRangeException(nameof(i), i, $"The mesh has {_vertices.Count} vertices.");
    }
}
