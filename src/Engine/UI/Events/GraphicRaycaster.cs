namespace Engine;

/// <summary>
/// Lets the pointer hit the graphics of the canvas on its object. Graphics turned away from the
/// viewer are skipped unless <see cref="IgnoreReversedGraphics"/> is off.
/// </summary>
public sealed class GraphicRaycaster : Behaviour
{
    public bool IgnoreReversedGraphics { get; set; } = true;

    public Canvas? Canvas => GetComponent<Canvas>();

    public Camera? EventCamera => Canvas?.EventCamera;
}
