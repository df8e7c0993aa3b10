namespace Engine;

/// <summary>A part of a texture, given by a rectangle of texture coordinates, in a rectangle.</summary>
public class RawImage : MaskableGraphic
{
    private Texture2D? _texture;
    private Rect _uvRect = new(0, 0, 1, 1);

    public Texture2D? Texture
    {
        get => _texture;
        set { _texture = value; SetVerticesDirty(); }
    }

    /// <summary>The texture coordinates shown, 0..1 from the bottom-left corner.</summary>
    public Rect UVRect
    {
        get => _uvRect;
        set { _uvRect = value; SetVerticesDirty(); }
    }

    public override Texture2D? MainTexture => IsLive(_texture) ? _texture : null;

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        vh.AddQuad(RectTransform.Rect, _uvRect, Color);
    }
}
