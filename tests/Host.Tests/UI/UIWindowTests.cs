using Engine;
using Engine.Desktop;
using TestKit;

namespace Host.Tests.UI;

/// <summary>The UI manager's screens in a real window: what each frame shows, read back from screenshots.</summary>
public sealed class UIWindowTests : IDisposable
{
    private static readonly Color Clear = new(0.1f, 0.1f, 0.12f);
    private static readonly Color Sky = new(0.27f, 0.6f, 0.93f);
    private static readonly Color Grass = new(0.36f, 0.76f, 0.45f);
    private static readonly Color BarBack = new(0.12f, 0.35f, 0.2f);
    private static readonly Color BarFill = new(1f, 0.8f, 0.25f);
    private static readonly Color Magenta = new(1f, 0f, 1f);

    private readonly UIFixture _ui = new();
    private readonly string _folder = Directory.CreateTempSubdirectory("ui-window-").FullName;
    private RaylibWindow? _window;

    public void Dispose()
    {
        _window?.Dispose();
        _ui.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>Runs one frame in the window, <paramref name="during"/> called from a component's per-frame callback as a script would, and returns its picture.</summary>
    private Texture2D Frame(string name, Action? during = null)
    {
        FrameAction.Pending = during;
        _window!.PollInput();
        var path = Path.Combine(_folder, name + ".png");
        _window.CaptureNextFrame(path);
        _ui.Step();
        var image = new Texture2D(1, 1);
        Assert.True(image.LoadImage(File.ReadAllBytes(path)), "the screenshot " + path + " is a PNG");
        return image;
    }

    [DisplayFact]
    public void A_state_then_a_popup_appear_where_they_should_one_frame_after_they_are_opened()
    {
        _ui.AddScreenTemplate(nameof(PopupScreen), Magenta, size: new Vector2(400, 300));
        var manager = UIFixture.Manager;
        new SceneObject("Frame actions").AddComponent<FrameAction>();
        _window = RaylibWindow.Open(960, 540, "UI manager test");
        Frame("warm-up");

        // Pixels from the bottom-left corner; the 1280x720 reference is scaled by 0.75.
        var opening = Frame("state-parked", () =>
        {
            manager.Open<UIStartLoading>();
            var screen = manager.StateLayer.SceneObject.GetComponentInChildren<UIStartLoading>()!;
            screen.Get<Image>("ProgressBar")!.FillAmount = 0.5f;
        });
        AssertColour(opening, 100, 500, Clear);
        AssertColour(opening, 100, 50, Clear);

        var state = Frame("state");
        AssertColour(state, 100, 500, Sky);
        AssertColour(state, 100, 50, Grass);
        // The bar is 570 pixels wide around x = 480 at y = 90, filled half way from the left.
        AssertColour(state, 250, 90, BarFill);
        AssertColour(state, 700, 90, BarBack);
        AssertColour(state, 400, 300, Sky);

        var popupOpening = Frame("popup-parked", () => manager.OpenPopup(typeof(PopupScreen), "Popup", ["Popup"]));
        AssertColour(popupOpening, 400, 300, Sky);

        var popup = Frame("popup");
        // 300x225 pixels centred at (480, 270).
        AssertColour(popup, 400, 300, Magenta);
        AssertColour(popup, 480 + 140, 270 - 100, Magenta);
        AssertColour(popup, 480 + 160, 270 + 130, Sky);
        AssertColour(popup, 100, 500, Sky);
        AssertColour(popup, 250, 90, BarFill);
        Assert.Equal("UIStartLoading", manager.CurrentStatusUI);

        UILoading.Show();
        var loading = Frame("loading");
        // The overlay dims everything, the popup too; its spinner, a diamond ring 48 pixels wide, sits just above the centre.
        AssertColour(loading, 100, 500, Sky * 0.45f);
        AssertColour(loading, 350, 180, Magenta * 0.45f);
        AssertColour(loading, 480, 289 + 26, BarFill);
    }

    private static void AssertColour(Texture2D image, int x, int y, Color expected)
    {
        var c = image.GetPixel(x, y);
        var close = MathF.Abs(c.R - expected.R) < 0.03f && MathF.Abs(c.G - expected.G) < 0.03f && MathF.Abs(c.B - expected.B) < 0.03f;
        Assert.True(close, $"The pixel at ({x}, {y}) is {c}, expected {expected}.");
    }
}

/// <summary>Runs the pending action once from its per-frame callback.</summary>
public sealed class FrameAction : Behaviour
{
    public static Action? Pending;

    protected override void Update()
    {
        var action = Pending;
        Pending = null;
        action?.Invoke();
    }
}
