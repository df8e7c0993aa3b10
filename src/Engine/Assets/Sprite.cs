namespace Engine;

/// <summary>
/// A rectangle of a texture with a pivot. The rectangle is in pixels from the texture's bottom-left
/// corner; the pivot is relative to the rectangle (0,0 bottom-left, 0.5,0.5 centre).
/// Unloading a sprite leaves its texture alone.
/// </summary>
public sealed class Sprite : Asset
{
    private Sprite(string name, Texture2D texture, Rect rect, Vector2 pivot) : base(name)
    {
        Texture = texture;
        Rect = rect;
        Pivot = pivot;
    }

    public Texture2D Texture { get; }

    public Rect Rect { get; }

    public Vector2 Pivot { get; }

    public static Sprite Create(Texture2D texture, Rect rect, Vector2 pivot, string name = "")
    {
        ArgumentNullException.ThrowIfNull(texture);
        texture.ThrowIfDead();
        if (rect.X < 0 || rect.Y < 0 || rect.Width <= 0 || rect.Height <= 0 || rect.XMax > texture.Width || rect.YMax > texture.Height)
            throw new ArgumentException($"The sprite rectangle {rect} is not inside the {texture.Width}x{texture.Height} texture '{texture.RawName}'.", nameof(rect));
        return new Sprite(name, texture, rect, pivot);
    }

    /// <summary>The whole texture, pivot at the centre, named like the texture.</summary>
    public static Sprite Create(Texture2D texture) =>
        Create(texture, new Rect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f), texture.Name);
}
