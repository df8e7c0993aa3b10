namespace Engine;

/// <summary>One graphic under a screen point.</summary>
public readonly record struct RaycastResult
{
    public SceneObject? SceneObject { get; init; }

    /// <summary>The raycaster of the canvas the graphic belongs to.</summary>
    public GraphicRaycaster? Module { get; init; }

    /// <summary>The graphic's place in the drawing order: higher is drawn later, in front.</summary>
    public int Depth { get; init; }

    public int SortingLayer { get; init; }

    public int SortingOrder { get; init; }

    /// <summary>Place in the front-to-back list.</summary>
    public int Index { get; init; }

    public Vector3 WorldPosition { get; init; }

    public Vector2 ScreenPosition { get; init; }

    public bool IsValid => SceneObject is not null && Module is not null;
}
