namespace Engine;

/// <summary>Puts a frame on a device. Without one (headless) the frame is only recorded.</summary>
public interface IRenderBackend
{
    void Render(RenderFrame frame);
}
