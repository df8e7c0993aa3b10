using Engine;
using Engine.Desktop;
using TestKit;

namespace App.Tests.Sample;

/// <summary>The sample's widgets in a 960x540 window: a page mid-turn, the grown radar and the avatar, read back from screenshots.</summary>
public sealed class SampleWidgetsWindowTests : IDisposable
{
    private readonly SampleApp _app = new();
    private readonly string _folder = Directory.CreateTempSubdirectory("sample-widgets-").FullName;
    private readonly RaylibWindow? _window;

    public SampleWidgetsWindowTests()
    {
        if (!RaylibWindow.DisplayAvailable) return;
        _window = RaylibWindow.Open(960, 540, "sample widgets test");
        // The window's size only; the pointer is driven by the test.
        _window.PollInput();
        _app.StepToHome();
        _app.Click("WidgetsButton");
        _app.StepUntil(() => SampleApp.UI.CurrentStatusUI == "WidgetsState", "the widgets menu");
        _app.Step(2);
    }

    public void Dispose()
    {
        _window?.Dispose();
        _app.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    private Texture2D Shot(string name)
    {
        var path = Path.Combine(_folder, name + ".png");
        _window!.CaptureNextFrame(path);
        _app.Step();
        if (Environment.GetEnvironmentVariable("HALVIC_KEEP_SCREENSHOTS") is { Length: > 0 } keep) File.Copy(path, Path.Combine(keep, name + ".png"), true);
        var image = new Texture2D(1, 1);
        Assert.True(image.LoadImage(File.ReadAllBytes(path)));
        return image;
    }

    [DisplayFact]
    public void The_menu_shows_the_avatar()
    {
        var shot = Shot("widgets-menu");
        // The avatar's disc, orange (built-in avatar 1), left of centre at (-380, 120) of 1280x720, drawn at 0.75.
        AssertNear(shot, 480 - 285 + 40, 270 + 90, new Color(0.94f, 0.55f, 0.24f));
        AssertNear(shot, 480 - 285, 270 + 90 + 20, Color.White);
    }

    [DisplayFact]
    public void A_page_mid_turn_shows_its_back_beyond_a_slanted_fold()
    {
        _app.Click("BookButton");
        _app.StepUntil(() => SampleApp.UI.CurrentStatusUI == "BookState", "the book");
        _app.Step(2);
        _app.Click("NextButton");
        _app.Step(20);
        var shot = Shot("book-mid-turn");
        // The book is 600x375 around (480, 270): page 1 (blue sky) lies flat left of the fold, the
        // flap shows page 2 (orange) over it, page 3 (purple) shows where the page was lifted, and no
        // page is on the left yet.
        Assert.Equal('b', Kind(shot.GetPixel(520, 420)));
        Assert.Equal('o', Kind(shot.GetPixel(560, 190)));
        Assert.Equal('p', Kind(shot.GetPixel(720, 160)));
        AssertNear(shot, 300, 270, new Color(0.98f, 0.93f, 0.8f));
        // The fold is slanted: along one row the flap's edge moves as the row rises.
        Assert.NotEqual(FirstOf(shot, 'p', 150), FirstOf(shot, 'p', 250));
    }

    [DisplayFact]
    public void The_radar_is_a_filled_polygon_of_its_colour()
    {
        _app.Click("RadarButton");
        _app.StepUntil(() => SampleApp.UI.CurrentStatusUI == "RadarState", "the radar");
        _app.Step(60);
        var shot = Shot("radar");
        // Centred at (480, 255); the graphic's colour over the cream background.
        var fill = new Color(0.36f, 0.65f, 0.93f);
        AssertNear(shot, 480, 255, fill);
        // Towards the fourth marker (score 0.45): filled at 30 % of the way, background at 70 %.
        AssertNear(shot, 456, 222, fill);
        AssertNear(shot, 425, 179, new Color(0.98f, 0.93f, 0.8f));
    }

    [DisplayFact]
    public void The_long_list_shows_its_first_rows_in_the_pager()
    {
        _app.Click("ListButton");
        _app.StepUntil(() => SampleApp.UI.CurrentStatusUI == "ListState", "the list");
        _app.Step(2);
        var shot = Shot("list");
        // 600x520 at (0, -40) of 1280x720, drawn at 0.75: rows of 48 pixels, 4.5 apart, from the top at y = 435.
        var row = new Color(0.93f, 0.95f, 1f);
        AssertNear(shot, 300, 430, row);
        AssertNear(shot, 300, 430 - 50, row);
        AssertNear(shot, 300, 435 - 50, Color.White);
    }

    /// <summary>Blue sky of page 1, orange of page 2, purple of page 3, or other.</summary>
    private static char Kind(Color c) =>
        c.B > 0.85f && c.R < 0.65f ? 'b' : c.R > 0.6f && c.B < 0.45f && c.R > c.G ? 'o' : c.B > 0.45f && c.B > c.R && c.R > c.G - 0.05f ? 'p' : '?';

    private static int FirstOf(Texture2D shot, char kind, int y) => Enumerable.Range(480, 300).FirstOrDefault(x => Kind(shot.GetPixel(x, y)) == kind);

    private static void AssertNear(Texture2D shot, int x, int y, Color expected)
    {
        var c = shot.GetPixel(x, y);
        Assert.True(MathF.Abs(c.R - expected.R) < 0.12f && MathF.Abs(c.G - expected.G) < 0.12f && MathF.Abs(c.B - expected.B) < 0.12f,
            $"pixel ({x}, {y}) is {c}, expected near {expected}");
    }
}
