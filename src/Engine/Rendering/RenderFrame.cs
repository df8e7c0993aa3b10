namespace Engine;

/// <summary>
/// Everything one frame draws: the clear colour, the canvases' commands in order, then the immediate-mode
/// labels on top. One frame record is filled again each frame, and a graphic whose drawing did not change
/// hands back the command it gave before, so a steady frame allocates nothing.
/// </summary>
public sealed class RenderFrame
{
    public int Width { get; internal set; }

    public int Height { get; internal set; }

    public Color ClearColor { get; internal set; }

    public List<DrawCommand> Commands { get; } = new();

    public List<GuiLabel> Labels { get; } = new();
}
