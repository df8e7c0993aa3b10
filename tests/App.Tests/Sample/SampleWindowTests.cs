using Engine;
using TestKit;

namespace App.Tests.Sample;

/// <summary>The program in a window on the sample's bundles: the start-up loading state and then the home state reach the screen.</summary>
public sealed class SampleWindowTests : IDisposable
{
    private static readonly Color Cream = new(0.98f, 0.93f, 0.8f);

    private readonly string _folder = Directory.CreateTempSubdirectory("sample-window-").FullName;

    public void Dispose()
    {
        StartupHooks.Clear();
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>Runs the program for <paramref name="frames"/> frames in a 960x540 window and reads the last one back.</summary>
    private Texture2D Screenshot(int frames, params string[] settings) => Screenshot(frames, 960, 540, settings);

    private Texture2D Screenshot(int frames, int width, int height, params string[] settings)
    {
        StartupHooks.Clear();
        var shot = Path.Combine(_folder, "shot.png");
        var config = SettingsLoader.Build([$"Window:Width={width}", $"Window:Height={height}", $"Folders:PersistentData={_folder}/data", $"Folders:TemporaryCache={_folder}/cache", .. settings]);
        Assert.Equal(0, AppRunner.Run(new AppOptions(Headless: false, Frames: frames, Screenshot: shot), config));
        var image = new Texture2D(1, 1);
        Assert.True(image.LoadImage(File.ReadAllBytes(shot)));
        Assert.Equal((width, height), (image.Width, image.Height));
        return image;
    }

    // Pixels from the bottom-left corner; the 1280x720 layout is drawn at 0.75.
    [DisplayFact]
    public void The_second_frame_shows_the_start_up_loading_state()
    {
        var image = Screenshot(frames: 2);

        AssertColour(image, 100, 400, new Color(0.27f, 0.6f, 0.93f));
        AssertColour(image, 100, 80, new Color(0.36f, 0.76f, 0.45f));
        AssertColour(image, 480 - 45, 382 - 45, new Color(1, 0.8f, 0.25f));
        AssertColour(image, 480, 90, new Color(0.12f, 0.35f, 0.2f));
    }

    [DisplayFact]
    public void Once_Main_has_run_the_home_state_is_on_screen()
    {
        var image = Screenshot(frames: 90);

        AssertColour(image, 100, 300, Cream);
        AssertColour(image, 900, 460, new Color(0.95f, 0.55f, 0.2f));
        AssertColour(image, 60, 495, new Color(1, 0.78f, 0.2f));
        AssertColour(image, 440, 292, new Color(0.3f, 0.7f, 0.4f));
        AssertColour(image, 697, 292, new Color(0.3f, 0.55f, 0.9f));
        AssertColour(image, 440, 195, new Color(0.6f, 0.4f, 0.8f));
        // The buttons' icons are drawn from their rectangles of the atlas page.
        AssertColour(image, 257, 292, new Color(231 / 255f, 111 / 255f, 81 / 255f));
        AssertColour(image, 512, 292, new Color(42 / 255f, 157 / 255f, 143 / 255f));
        AssertColour(image, 273, 292, new Color(1, 1, 1));
    }

    [DisplayFact]
    public void In_a_narrow_or_small_window_the_home_screen_fits_whole()
    {
        Color green = new(0.3f, 0.7f, 0.4f), blue = new(0.3f, 0.55f, 0.9f), purple = new(0.6f, 0.4f, 0.8f);

        // 480x720 is narrower than the 1280x720 layout: the width decides (0.375). Each button ends inside the window.
        var narrow = Screenshot(90, 480, 720);
        // (Probes keep off the buttons' icons and texts.)
        AssertColour(narrow, 115, 371, Cream);
        AssertColour(narrow, 123, 358, green);
        AssertColour(narrow, 355, 371, blue);
        AssertColour(narrow, 365, 371, Cream);
        AssertColour(narrow, 225, 322, purple);

        // 320x240: the width decides again (0.25).
        var small = Screenshot(90, 320, 240);
        AssertColour(small, 100, 127, green);
        AssertColour(small, 232, 127, blue);
        AssertColour(small, 100, 95, purple);
        AssertColour(small, 5, 5, Cream);
    }

    [DisplayFact]
    public void The_window_holds_its_frames_to_the_frame_rate_setting()
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();

        Screenshot(frames: 12, "Window:FrameRate=10");

        // Twelve frames at ten a second take at least 1.1 s however fast the machine draws.
        Assert.True(clock.Elapsed > TimeSpan.FromSeconds(1.1), $"12 frames took {clock.Elapsed.TotalSeconds:0.00} s");
    }

    [DisplayFact]
    public void A_font_that_cannot_be_loaded_is_a_host_problem_on_screen_in_letters_any_font_draws()
    {
        var image = Screenshot(frames: 60, $"UI:FontPath={_folder}/missing.ttf");

        var log = File.ReadAllText(Directory.GetFiles(Path.Combine(_folder, "cache"), "Logger*.log").Single());
        Assert.Contains("FileNotFoundException: font not found: install fonts-wqy-microhei or set UI:FontPath", log);
        Assert.Contains($"File name: '{_folder}/missing.ttf'", log);
        // The panel across the top (over the cream home screen), and its yellow title drawn in the title's row.
        AssertColour(image, 480, 540 - 120, new Color(0.53f, 0.11f, 0.12f));
        var titlePixels = 0;
        for (var x = 18; x < 400; x++)
            for (var y = 540 - 33; y < 540 - 9; y++)
                if (image.GetPixel(x, y) is { R: > 0.85f, G: > 0.65f, B: < 0.5f }) titlePixels++;
        Assert.True(titlePixels > 150, $"only {titlePixels} pixels of the title are drawn");
    }

    private static void AssertColour(Texture2D image, int x, int y, Color expected)
    {
        var c = image.GetPixel(x, y);
        var close = MathF.Abs(c.R - expected.R) < 0.03f && MathF.Abs(c.G - expected.G) < 0.03f && MathF.Abs(c.B - expected.B) < 0.03f;
        Assert.True(close, $"The pixel at ({x}, {y}) is {c}, expected {expected}.");
    }
}
