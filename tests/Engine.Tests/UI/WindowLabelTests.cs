using Engine.Desktop;
using TestKit;

namespace Engine.Tests.UI;

/// <summary>Labels in a real window: each frame shows what the labels hold then, however the window keeps their drawing between frames.</summary>
public sealed class WindowLabelTests : IDisposable
{
    private readonly UiFixture _ui = new();
    private readonly string _folder = Directory.CreateTempSubdirectory("window-labels-").FullName;
    private RaylibWindow? _window;

    public void Dispose()
    {
        _window?.Dispose();
        _ui.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>Two labels side by side in the lower half of a 400x200 window, in one size, so they share a font atlas.</summary>
    private (Label Left, Label Right) Open()
    {
        var canvas = _ui.Canvas();
        UiFixture.Image(canvas, "Backdrop", 0, 0, 400, 200).Color = Color.Black;
        var left = AddLabel(canvas, "Left", 0);
        var right = AddLabel(canvas, "Right", 200);
        _window = RaylibWindow.Open(400, 200, "window labels");
        return (left, right);
    }

    private static Label AddLabel(Canvas canvas, string name, float x)
    {
        var o = SceneObject.CreateWithRect(name);
        o.Transform.SetParent(canvas.Transform, false);
        var rt = (RectTransform)o.Transform;
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = Vector2.Zero;
        rt.SizeDelta = new Vector2(200, 100);
        rt.AnchoredPosition = new Vector2(x, 0);
        var label = o.AddComponent<Label>();
        label.FontSize = 40;
        label.Color = Color.White;
        label.Alignment = TextAnchor.MiddleCenter;
        return label;
    }

    private Texture2D Frame(string name)
    {
        _window!.PollInput();
        var path = Path.Combine(_folder, name + ".png");
        _window.CaptureNextFrame(path);
        _ui.Host.Step();
        var image = new Texture2D(1, 1);
        Assert.True(image.LoadImage(File.ReadAllBytes(path)), "the screenshot " + path + " is a PNG");
        return image;
    }

    /// <summary>The pixels of a 200x100 box whose lower-left corner is at (x, 0).</summary>
    private static Color32[] Box(Texture2D image, int x) => [.. image.GetPixels(x, 0, 200, 100).Select(c => (Color32)c)];

    private static int Lit(Color32[] box) => box.Count(c => c.R > 128);

    [DisplayFact]
    public void A_label_shows_its_new_text_the_frame_after_it_changes_and_its_old_text_again_after_that()
    {
        var (left, _) = Open();
        left.Text = "你好";
        Frame("warm-up");
        var first = Box(Frame("first"), 0);

        left.Text = "再见";
        var changed = Box(Frame("changed"), 0);
        left.Text = "你" + "好";
        var back = Box(Frame("back"), 0);

        Assert.True(Lit(first) > 100, $"only {Lit(first)} pixels of the text are lit");
        Assert.NotEqual(first, changed);
        Assert.Equal(first, back);
    }

    [DisplayFact]
    public void A_label_keeps_its_place_from_the_bottom_when_the_window_grows_taller()
    {
        var (left, _) = Open();
        left.Text = "你好";
        Frame("warm-up");
        var before = Box(Frame("before"), 0);

        Raylib_cs.Raylib.SetWindowSize(400, 300);
        Frame("resizing");
        var image = Frame("after");

        Assert.Equal(300, image.Height);
        Assert.Equal(before, Box(image, 0));
    }

    [DisplayFact]
    public void Characters_new_to_an_atlas_leave_the_labels_drawn_before_them_with_it_as_they_were()
    {
        var (left, right) = Open();
        left.Text = "你好";
        Frame("warm-up");
        var before = Box(Frame("before"), 0);

        // The right label comes later in the frame and brings characters the atlas has not got.
        right.Text = "世界";
        var image = Frame("after");

        Assert.Equal(before, Box(image, 0));
        Assert.True(Lit(Box(image, 200)) > 100, $"only {Lit(Box(image, 200))} pixels of the new text are lit");
    }
}
