namespace Engine;

/// <summary>Everything one frame draws: the clear colour, the canvases' commands in order, then the immediate-mode labels on top.</summary>
public sealed class RenderFrame
{
    public int Width { get; init; }

    public int Height { get; init; }

    public Color ClearColor { get; init; }

    public List<DrawCommand> Commands { get; } = new();

    public List<GuiLabel> Labels { get; } = new();
}
