/*
 * Opens a services screen in a real window and judges it by the pixels of a captured frame.
 * Screenshot boots the app, steps it to home, opens the wanted screen, waits until it is ready,
 * runs an optional action and captures. Run and Frame advance the engine by hand, so nothing moves
 * between their calls. The tests then compare regions by counting distinct colours, differing
 * pixels or dark and light samples, which tolerates small drawing differences where exact colours
 * are not known.
 */
using Engine;
using Engine.Desktop;
using TestKit;

namespace App.Tests.Sample;

/// <summary>The camera and scan screens in a 960x540 window: the cameras' pictures reach the screen where the screens put them.</summary>
public sealed class ServicesWindowTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("services-window-").FullName;

    public void Dispose()
    {
        StartupHooks.Clear();
        Directory.Delete(_folder, recursive: true);
    }

    // Pixels from the bottom-left corner; the 1280x720 layout is drawn at 0.75, so the viewfinder and the live
    // picture (480x360 units at (-240, -40) from the centre) cover x 120..480, y 105..375.
    [DisplayFact]
    public void The_camera_screen_shows_the_test_pattern_live_and_its_snapshot_beside_it()
    {
        var image = Screenshot("CameraState", () => SceneObject.Find("Live")?.GetComponent<RawImage>()?.Texture is not null, shoot: true);

        // The area lies 10 pixels inside the picture's edges (120..480, 105..375), so the
        // background adds no colours.
        var live = Distinct(image, 130, 115, 470, 365);
        Assert.True(live > 20, $"the live picture area has {live} colours");
        // The snapshot (300x300 units at (370, 20)) shows the square of the picture, not its grey placeholder.
        var snapshot = Distinct(image, 480 + 278 - 100, 270 + 15 - 100, 480 + 278 + 100, 270 + 15 + 100);
        // 370 and 20 units at 0.75 give 278 (rounded) and 15 pixels from the centre. The picture
        // is 225 pixels wide, so 100 to each side stays inside it.
        Assert.True(snapshot > 20, $"the snapshot area has {snapshot} colours");
    }

    [DisplayFact]
    public void The_scan_screen_shows_the_QR_card_in_its_viewfinder()
    {
        // A texture can be set before the camera has delivered anything, so a received frame is
        // required as well.
        var image = Screenshot("ScanState", () => SceneObject.Find("Viewfinder")?.GetComponent<RawImage>()?.Texture is not null
            && WebCam.OpenTextures.Any(t => t.FramesReceived > 0));

        // The card: light all round the code, dark and light modules in its middle.
        var corner = image.GetPixel(135, 120);
        // The point is 15 pixels in from the viewfinder's bottom-left corner at (120, 105).
        Assert.True(corner.R > 0.85f && corner.G > 0.85f, $"the card's margin is {corner}");
        int dark = 0, light = 0;
        // Every second pixel of an 80x80 square gives 40 x 40 = 1600 samples. Each kind needs over
        // 200, an eighth; those with red between 0.3 and 0.8, as on blurred edges, count as
        // neither.
        for (var y = 200; y < 280; y += 2)
            for (var x = 260; x < 340; x += 2)
            {
                var c = image.GetPixel(x, y);
                if (c.R < 0.3f) dark++;
                else if (c.R > 0.8f) light++;
            }
        Assert.True(dark > 200 && light > 200, $"the code shows {dark} dark and {light} light samples");
    }

    [DisplayFact]
    public void Signing_in_puts_the_nickname_in_place_of_the_invitation_and_leaves_the_menu_as_it_was()
    {
        Texture2D? before = null;
        var after = Screenshot("ServicesState", () => SceneObject.Find("Nick") is not null, window =>
        {
            // Taken inside the action, when the screen is open but nobody has signed in yet.
            before = Capture(window, "before");
            WeiXinSdkManager.Instance.GetUserInfo();
            Run(window, () => SampleApp.Text("Nick") == "你好，小海豹", "the nickname");
        });

        // The label's line (1000x60 units at (0, 190) from the centre) changed; the buttons did not.
        Assert.True(Differing(before!, after, 105, 395, 855, 430) > 20, "the nickname is drawn where the invitation was");
        // The label's band is 390..435 pixels high up, so rows below 380 hold none of it and must
        // match exactly.
        Assert.Equal(0, Differing(before!, after, 0, 0, 960, 380));
        // Two equally blank captures would also show no difference; this pixel proves that a
        // button is drawn.
        AssertColour(after, 480 - 127, 270 + 45, new Color(0.2f, 0.7f, 0.35f));
    }

    /// <summary>Boots the sample in a window, opens the screen once home is up, waits until it is ready, and reads the next frame back.</summary>
    private Texture2D Screenshot(string screen, Func<bool> ready, Action<RaylibWindow>? act = null, bool shoot = false)
    {
        var config = SettingsLoader.Build(["Window:Width=960", "Window:Height=540", $"Folders:PersistentData={_folder}/data", $"Folders:TemporaryCache={_folder}/cache"]);
        AppRunner.Boot(config, soundDevice: false);
        using var window = RaylibWindow.Open(960, 540, "services");
        // The finally block runs before the using disposes the window, so the engine shuts down
        // while its window is still open.
        try
        {
            Run(window, () => UIManager.Instance.CurrentStatusUI == "HomeState", "the home state");
            UIManager.Instance.Open(0, screen);
            Run(window, ready, "the screen is ready");
            if (shoot)
            {
                // The picture is taken by calling the component, without a pointer click.
                SceneObject.Find("Camera")!.GetComponent<TakePictureTool>()!.TakePicture();
                Run(window, () => SceneObject.Find("Snapshot")!.GetComponent<RawImage>()!.Texture is not null, "the snapshot");
            }
            act?.Invoke(window);
            return Capture(window, screen);
        }
        finally
        {
            EngineHost.Shutdown();
        }
    }

    private Texture2D Capture(RaylibWindow window, string name)
    {
        var shot = Path.Combine(_folder, name + ".png");
        // The condition is true at once, so just the five extra frames run and let the screen
        // settle.
        Run(window, () => true, "a few more frames", extraFrames: 5);
        // This only requests the capture; the next frame writes the file, so one must run before
        // it is read.
        window.CaptureNextFrame(shot);
        Run(window, () => true, "the captured frame", extraFrames: 1);
        var image = new Texture2D(1, 1);
        Assert.True(image.LoadImage(File.ReadAllBytes(shot)));
        Assert.Equal((960, 540), (image.Width, image.Height));
        return image;
    }

    /// <summary>
    /// Samples every second pixel in both directions, upper bounds excluded, and compares 8-bit
    /// colours exactly, with no tolerance.
    /// </summary>
    private static int Differing(Texture2D a, Texture2D b, int x0, int y0, int x1, int y1)
    {
        var n = 0;
        for (var y = y0; y < y1; y += 2)
            for (var x = x0; x < x1; x += 2)
                if ((Color32)a.GetPixel(x, y) != (Color32)b.GetPixel(x, y)) n++;
        return n;
    }

    private static void AssertColour(Texture2D image, int x, int y, Color expected)
    {
        var c = image.GetPixel(x, y);
        // 0.03 is about 7 steps of 255 per channel; alpha is not compared.
        var close = MathF.Abs(c.R - expected.R) < 0.03f && MathF.Abs(c.G - expected.G) < 0.03f && MathF.Abs(c.B - expected.B) < 0.03f;
        Assert.True(close, $"The pixel at ({x}, {y}) is {c}, expected {expected}.");
    }

    /// <summary>
    /// The condition is tested before the first frame, so one that already holds costs none. The
    /// limit counts real seconds, and the extra frames come after success.
    /// </summary>
    private static void Run(RaylibWindow window, Func<bool> until, string what, int extraFrames = 0)
    {
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (!until())
        {
            if (DateTime.UtcNow > deadline) throw new Xunit.Sdk.XunitException($"Not within 20 s: {what}.");
            Frame(window);
        }
        for (var i = 0; i < extraFrames; i++) Frame(window);
    }

    private static void Frame(RaylibWindow window)
    {
        window.PollInput();
        // The engine is told that 1/60 s has passed, whatever the real time was.
        EngineHost.RunFrame(1f / 60f);
        Thread.Sleep(5);
    }

    /// <summary>
    /// Takes every third pixel, so a 340x250 area gives 114 x 84 = 9576 samples.
    /// </summary>
    private static int Distinct(Texture2D image, int x0, int y0, int x1, int y1)
    {
        var colours = new HashSet<Color32>();
        for (var y = y0; y < y1; y += 3)
            for (var x = x0; x < x1; x += 3)
                colours.Add(image.GetPixel(x, y));
        return colours.Count;
    }
}
