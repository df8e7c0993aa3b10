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
    private Texture2D Screenshot(int frames)
    {
        var shot = Path.Combine(_folder, "shot.png");
        var config = SettingsLoader.Build(["Window:Width=960", "Window:Height=540", $"Folders:PersistentData={_folder}/data", $"Folders:TemporaryCache={_folder}/cache"]);
        Assert.Equal(0, AppRunner.Run(new AppOptions(Headless: false, Frames: frames, Screenshot: shot), config));
        var image = new Texture2D(1, 1);
        Assert.True(image.LoadImage(File.ReadAllBytes(shot)));
        Assert.Equal((960, 540), (image.Width, image.Height));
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

    private static void AssertColour(Texture2D image, int x, int y, Color expected)
    {
        var c = image.GetPixel(x, y);
        var close = MathF.Abs(c.R - expected.R) < 0.03f && MathF.Abs(c.G - expected.G) < 0.03f && MathF.Abs(c.B - expected.B) < 0.03f;
        Assert.True(close, $"The pixel at ({x}, {y}) is {c}, expected {expected}.");
    }
}
