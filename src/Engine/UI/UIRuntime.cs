namespace Engine;

/// <summary>
/// Plugs the UI into the frame: input and the event system in the input phase; root canvases sized
/// to the screen and dirty meshes filled in the rebuild phase; the drawing pass in the render phase.
/// Install it in every boot; what a previous boot left (input, dirty graphics, the last frame, loaded
/// resources) went with its <see cref="EngineRuntime"/>.
/// </summary>
public static class UIRuntime
{
    private static readonly Action s_input = InputPass;
    private static readonly Action s_rebuild = RebuildPass;
    private static readonly Action s_render = Renderer.RenderPass;

    public static void Install()
    {
        foreach (var (phase, hook) in new[] { (FramePhase.Input, s_input), (FramePhase.Rebuild, s_rebuild), (FramePhase.Render, s_render) })
        {
            Frame.RemoveHook(phase, hook);
            Frame.AddHook(phase, hook);
        }
        BundleAssetDecoders.Register(BundleAssetKind.Template, ObjectTemplate.Decode);
    }

    private static void InputPass()
    {
        Input.BeginFrame();
        Canvas.RefreshRoots();
        EventSystem.ProcessCurrent();
    }

    private static void RebuildPass()
    {
        Canvas.RefreshRoots();
        Graphic.RebuildDirty();
    }
}
