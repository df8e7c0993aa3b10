namespace Engine;

/// <summary>Puts a frame on a device. Without one (headless) the frame is only recorded.</summary>
public interface IRenderBackend
{
    void Render(RenderFrame frame);

    /// <summary>The font this backend draws texts with that name none (<see cref="Font.Default"/>); null leaves the engine's stand-in.</summary>
    Font? DefaultFont => null;
}
