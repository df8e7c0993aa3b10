namespace Engine;

/// <summary>A transform with a rectangle, for UI.</summary>
public class RectTransform : Transform
{
}
