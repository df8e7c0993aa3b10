namespace Engine;

/// <summary>One vertex of a graphic's mesh: a position in the graphic's local space, a colour and a texture coordinate.</summary>
public struct UIVertex(Vector3 position, Color32 color, Vector2 uv0)
{
    public Vector3 Position = position;
    public Color32 Color = color;
    /// <summary>Texture coordinate, 0..1 from the texture's bottom-left corner.</summary>
    public Vector2 Uv0 = uv0;
}
