using Engine;
using Host.Tests.Lua;
using LuaBinding;

namespace Host.Tests.Widgets;

/// <summary>A fresh host with its Lua environment, a 1280x720 screen, an event system, an overlay canvas and a pointer to drive.</summary>
public sealed class WidgetWorld : IDisposable
{
    public WidgetWorld()
    {
        Lua = new LuaHostFixture();
        (EventSystem, Canvas) = TestSupport.UiStage.Build();
        Step();
    }

    public LuaHostFixture Lua { get; }

    public EventSystem EventSystem { get; }

    public Canvas Canvas { get; }

    public TestKit.LogCapture Logs => Lua.Logs;

    public float Delta
    {
        get => Lua.Harness.Host.Delta;
        set => Lua.Harness.Host.Delta = value;
    }

    public void Step(int frames = 1) => Lua.Step(frames);

    /// <summary>A rectangle with its lower-left corner at (x, y) of its parent's lower-left corner.</summary>
    public RectTransform Rect(string name, float x, float y, float width, float height, Component? parent = null)
    {
        var o = SceneObject.CreateWithRect(name);
        o.Transform.SetParent((parent ?? Canvas).Transform, false);
        var rt = (RectTransform)o.Transform;
        rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
        rt.Pivot = Vector2.Zero;
        rt.SizeDelta = new Vector2(width, height);
        rt.AnchoredPosition = new Vector2(x, y);
        return rt;
    }

    /// <summary>A rectangle with an image, so the pointer hits it.</summary>
    public RectTransform Hit(string name, float x, float y, float width, float height, Component? parent = null)
    {
        var rt = Rect(name, x, y, width, height, parent);
        rt.SceneObject.AddComponent<Image>();
        return rt;
    }

    public void PointerTo(float x, float y, bool? down = null)
    {
        InputDevice.SetMousePosition(new Vector2(x, y));
        if (down is { } d) InputDevice.SetMouseButton(0, d);
        Step();
    }

    public void Click(float x, float y)
    {
        PointerTo(x, y, down: true);
        PointerTo(x, y, down: false);
    }

    public static object? Eval(string chunk) => LuaHostFixture.Eval(chunk);

    /// <summary>Runs a chunk that returns a function, and calls it with the arguments.</summary>
    public static object?[] Call(string function, params object?[] args) =>
        ((LuaFunction)LuaHostFixture.Lua.DoString("return " + function, "=test")[0]!).Call(args);

    public void Dispose() => Lua.Dispose();
}

/// <summary>Notes the pointer events it gets as "object:Kind".</summary>
public sealed class PointerRecorder : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IPointerEnterHandler, IPointerExitHandler
{
    public static readonly List<string> Journal = [];

    public void OnPointerDown(PointerEventData eventData) => Journal.Add(Name + ":Down");
    public void OnPointerUp(PointerEventData eventData) => Journal.Add(Name + ":Up");
    public void OnPointerClick(PointerEventData eventData) => Journal.Add(Name + ":Click");
    public void OnPointerEnter(PointerEventData eventData) => Journal.Add(Name + ":Enter");
    public void OnPointerExit(PointerEventData eventData) => Journal.Add(Name + ":Exit");
}
