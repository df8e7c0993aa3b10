namespace Engine;

/// <summary>
/// Where a sprite sits in its image, in pixels from the bottom-left corner, and its pivot relative to
/// that rectangle. A zero width or height means the whole image. Stored as JSON metadata (<see cref="JsonRecord"/>).
/// </summary>
public class SpriteLayout
{
    public float X;
    public float Y;
    public float Width;
    public float Height;
    public float PivotX = 0.5f;
    public float PivotY = 0.5f;
}

/// <summary>A sprite of an atlas: its name and the page image it lies on.</summary>
public sealed class AtlasSpriteLayout : SpriteLayout
{
    public string Name = "";
    public int Page;
}

/// <summary>An atlas payload holds its page images one after another; <see cref="Pages"/> gives their lengths in bytes.</summary>
public sealed class AtlasLayout
{
    public List<long> Pages = [];
    public List<AtlasSpriteLayout> Sprites = [];
}
