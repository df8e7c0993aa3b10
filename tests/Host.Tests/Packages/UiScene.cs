using Engine;
using TestKit;

namespace Host.Tests.Packages;

/// <summary>A headless engine with a 1280x720 screen, an event system and an overlay canvas, and a pointer to drive.</summary>
public sealed class UiScene : IDisposable
{
    public UiScene()
    {
        Host = new HeadlessHost();
        (EventSystem, Canvas) = TestSupport.UiStage.Build();
        Host.Step();
    }

    public HeadlessHost Host { get; }

    public EventSystem EventSystem { get; }

    public Canvas Canvas { get; }

    public LogCapture Logs => Host.Logs;

    public void Step(int frames = 1) => Host.Step(frames);

    /// <summary>A rectangle of that size centred in its parent (the canvas by default).</summary>
    public RectTransform Rect(string name, float width, float height, Component? parent = null)
    {
        var o = SceneObject.CreateWithRect(name);
        o.Transform.SetParent((parent ?? Canvas).Transform, false);
        var rt = (RectTransform)o.Transform;
        rt.SizeDelta = new Vector2(width, height);
        return rt;
    }

    public void PointerTo(float x, float y, bool? down = null)
    {
        InputDevice.SetMousePosition(new Vector2(x, y));
        if (down is { } d) InputDevice.SetMouseButton(0, d);
        Host.Step();
    }

    public void Dispose() => Host.Dispose();
}
