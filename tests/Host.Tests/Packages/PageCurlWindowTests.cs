using Engine;
using Engine.Desktop;
using Platform.Packages.PageCurl;
using TestKit;

namespace Host.Tests.Packages;

/// <summary>The book in a real window: a page held mid-turn, read back from a screenshot.</summary>
public sealed class PageCurlWindowTests : IDisposable
{
    private readonly UiScene _ui = new();
    private readonly string _folder = Directory.CreateTempSubdirectory("page-curl-").FullName;
    private RaylibWindow? _window;

    public void Dispose()
    {
        _window?.Dispose();
        _ui.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    private static Texture2D Solid(string name, Color colour)
    {
        var t = new Texture2D(8, 8, name: name);
        t.SetPixels(Enumerable.Repeat(colour, 64).ToArray());
        t.Apply();
        return t;
    }

    [DisplayFact]
    public void A_page_held_mid_turn_shows_its_back_past_a_slanted_fold_and_the_next_page_beneath()
    {
        _window = RaylibWindow.Open(960, 540, "page curl test");
        var book = _ui.Rect("Book", 600, 400).SceneObject.AddComponent<PageCurlBook>();
        book.Pages = [Solid("front", Color.Red), Solid("back", Color.Green), Solid("next", Color.Blue)];
        book.BeginDragRight(new Vector3(270, -180, 0));
        book.MoveRightToLeft(new Vector3(-20, -40, 0));
        _window.PollInput();
        var path = Path.Combine(_folder, "mid-turn.png");
        _window.CaptureNextFrame(path);
        _ui.Step();
        var shot = new Texture2D(1, 1);
        Assert.True(shot.LoadImage(File.ReadAllBytes(path)));
        if (Environment.GetEnvironmentVariable("HALVIC_KEEP_SCREENSHOTS") is { Length: > 0 } keep) File.Copy(path, Path.Combine(keep, "page-curl-mid-turn.png"), true);

        // The book is centred at (480, 270); the corner's home is (780, 70) and it is held at (460, 230).
        AssertColour(shot, 760, 90, Color.Blue);     // lifted: the next page shows
        AssertColour(shot, 520, 420, Color.Red);     // beyond the fold the page lies flat
        AssertColour(shot, 474, 228, Color.Green);   // the flap shows the page's back
        AssertColour(shot, 230, 420, Color.Black);   // no left page at the first paper
        // Along a level line the fold is crossed once: red on the spine's side, blue beyond.
        var row = Enumerable.Range(490, 290).Select(x => Kind(shot.GetPixel(x, 300))).Where(k => k != '?').ToArray();
        Assert.Equal("RB", new string(row.Distinct().ToArray()));
    }

    private static char Kind(Color c) => c.R > 0.6f && c.G < 0.3f && c.B < 0.3f ? 'R' : c.B > 0.6f && c.R < 0.3f && c.G < 0.3f ? 'B' : '?';

    private static void AssertColour(Texture2D shot, int x, int y, Color expected)
    {
        var c = shot.GetPixel(x, y);
        Assert.True(MathF.Abs(c.R - expected.R) < 0.3f && MathF.Abs(c.G - expected.G) < 0.3f && MathF.Abs(c.B - expected.B) < 0.3f,
            $"pixel ({x}, {y}) is {c}, expected near {expected}");
    }
}
