namespace Engine;

/// <summary>How a root canvas is placed: over the screen in pixels, or in front of its camera.</summary>
public enum RenderMode
{
    ScreenSpaceOverlay,
    ScreenSpaceCamera,
}
