/*
 * Drives WebCamTexture with real ffmpeg processes instead of camera hardware. A test names its
 * sources with WebCam.UseSources or a settings file, creates a texture by device name, plays it,
 * and steps the headless host until the new picture shows in a frame. The sources, the settings
 * and the engine are static state shared with other tests, so Dispose puts the settings back.
 * Process ids are taken while a camera runs and looked up afterwards to prove that its ffmpeg
 * process ended.
 */
using System.Diagnostics;
using TestKit;

namespace Engine.Tests.Video;

/// <summary>Cameras fed by real ffmpeg processes from files and generated pictures.</summary>
public sealed class WebCamTests : IDisposable
{
    /// <summary>
    /// The longest real time a wait for ffmpeg may last; a wait ends as soon as its condition
    /// holds, so a generous value costs nothing when tests pass.
    /// </summary>
    private static readonly TimeSpan s_wait = TimeSpan.FromSeconds(15);

    private readonly HeadlessHost _host = new();
    private readonly CameraPictures _pictures = new();

    /// <summary>
    /// Settings are static, so the ffmpeg path and the device list that two of the tests load would
    /// otherwise still apply to whichever test runs next.
    /// </summary>
    public void Dispose()
    {
        _host.Dispose();
        _pictures.Dispose();
        Settings.Load(new Dictionary<string, string?>());
    }

    [Fact]
    public void A_still_picture_arrives_the_right_way_up_and_then_only_when_it_changes()
    {
        var path = _pictures.Corners(64, 48);
        WebCam.UseSources([CameraPictures.Still("Desk", path, 64, 48)]);
        // 640x480 is only what the script asks for. The source's own 64x48 wins, and is reported
        // before Play.
        var cam = new WebCamTexture("Desk", 640, 480);
        Assert.Equal((64, 48), (cam.Width, cam.Height));
        cam.Play();
        WaitForPicture(cam);

        // Row 0 is the bottom row, so in a picture 48 high the top corners are read at y = 47.
        // Four different corners catch a picture that is flipped or mirrored either way.
        var t = cam.Texture;
        Assert.True(CameraPictures.Near(t.GetPixel(0, 0), CameraPictures.BottomLeft), $"bottom-left {t.GetPixel(0, 0)}");
        Assert.True(CameraPictures.Near(t.GetPixel(63, 0), CameraPictures.BottomRight));
        Assert.True(CameraPictures.Near(t.GetPixel(0, 47), CameraPictures.TopLeft));
        Assert.True(CameraPictures.Near(t.GetPixel(63, 47), CameraPictures.TopRight));
        // The block covers columns 60 to 63 and rows 40 to 47, the last ones that fit, so both
        // ways of reading must agree up to the very edge.
        Assert.Equal(t.GetPixels(60, 40, 4, 8), cam.GetPixels(60, 40, 4, 8));

        // A texture a script unloaded is made again for the next picture, not written to dead.
        Asset.Unload(t);
        // From here on the picture must be read through cam.Texture again, because t still refers
        // to the unloaded texture.
        WaitForPicture(cam);
        Assert.True(cam.Texture.IsAlive);
        Assert.Empty(_host.Logs.Errors);
    }

    public static TheoryData<CameraSourceKind> Kinds => [CameraSourceKind.Image, CameraSourceKind.Video, CameraSourceKind.TestPattern];

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Every_kind_of_file_fed_camera_delivers_pictures_of_its_size_until_it_stops(CameraSourceKind kind)
    {
        // The meaning of the input depends on the kind: a path for a picture or a video, while the
        // test pattern needs no file.
        var input = kind switch
        {
            CameraSourceKind.Image => _pictures.Corners(32, 24),
            CameraSourceKind.Video => MakeVideo(),
            _ => "",
        };
        // 48x32 matches neither the files (32x24 and 64x48) nor the 320x240 asked for below, so
        // the size check passes only if pictures are scaled to the source's size.
        WebCam.UseSources([new CameraSource("Cam", kind, input, Width: 48, Height: 32)]);
        var cam = new WebCamTexture("Cam", 320, 240, 25);
        cam.Play();
        WaitForPicture(cam);
        Assert.Equal((48, 32), (cam.Texture.Width, cam.Texture.Height));
        // Taken before Stop, while the feed is certain to have a process to ask.
        var pid = cam.Feed!.ProcessId;

        // This holds for the still image too, so FramesReceived counts pictures that arrive even
        // when their content does not change.
        _host.StepUntilReal(() => cam.FramesReceived >= 3, s_wait, "pictures keep coming");
        cam.Stop();
        Assert.False(cam.IsPlaying);
        // Looked up once without waiting, so Stop must not return before the process has ended.
        Assert.True(HasEnded(pid), "the camera's ffmpeg process is gone once the camera stops");
        _host.Step();
        Assert.False(cam.DidUpdateThisFrame);
    }

    [Fact]
    public void A_paused_camera_shows_nothing_new_and_shutting_the_engine_down_ends_every_camera()
    {
        // These sources give no size, which leaves it to the 32x32 each texture asks for.
        WebCam.UseSources([new CameraSource("A", CameraSourceKind.TestPattern, ""), new CameraSource("B", CameraSourceKind.TestPattern, "")]);
        var a = new WebCamTexture("A", 32, 32);
        var b = new WebCamTexture("B", 32, 32);
        a.Play();
        b.Play();
        WaitForPicture(a);
        a.Pause();
        var received = a.FramesReceived;
        // Two more pictures are needed because one may already have been on its way when Pause was
        // called. With 5 received at the pause, the wait ends at 7.
        _host.StepUntilReal(() => a.FramesReceived > received + 1, s_wait, "the paused camera's process keeps running");
        Assert.False(a.DidUpdateThisFrame);
        var pids = new[] { a.Feed!.ProcessId, b.Feed!.ProcessId };

        // Camera a is paused and b is playing at this point, so shutdown has to end the processes
        // of both states.
        EngineHost.Shutdown();
        Assert.All(pids, pid => Assert.True(HasEnded(pid), $"process {pid} ended with the engine"));
    }

    [Fact]
    public void A_camera_that_cannot_read_its_file_or_does_not_exist_says_so_and_delivers_nothing()
    {
        // The name says PNG but the bytes are plain text, so ffmpeg starts and then fails. That
        // happens in another process, which is why the error line is waited for.
        var broken = _pictures.Write("broken.png", "not a picture"u8.ToArray());
        WebCam.UseSources([CameraPictures.Still("Broken", broken, 16, 16)]);
        var cam = new WebCamTexture("Broken", 16, 16);
        cam.Play();
        _host.StepUntilReal(() => _host.Logs.Errors.Any(e => e.StartsWith("Camera 'Broken': ffmpeg stopped: ", StringComparison.Ordinal)),
            s_wait, "the failed camera's error line");
        Assert.False(cam.DidUpdateThisFrame);
        Assert.Equal(0, cam.FramesReceived);

        // A comma joins filters in an ffmpeg graph, so this text is more than one generator's
        // name. It is refused within Play: the error is there without a step and no feed was made.
        WebCam.UseSources([new CameraSource("Graph", CameraSourceKind.TestPattern, "testsrc,movie=/etc/hostname")]);
        var graph = new WebCamTexture("Graph", 16, 16);
        graph.Play();
        Assert.Contains("Camera 'Graph': 'testsrc,movie=/etc/hostname' is not the name of one of ffmpeg's generators.", _host.Logs.Errors);
        Assert.Null(graph.Feed);

        // Must be loaded before Play, which tries to start the program at this path and logs the
        // failure before it returns.
        Settings.Load(new Dictionary<string, string?> { ["Camera:Ffmpeg"] = "/nonexistent/ffmpeg" });
        WebCam.UseSources([new CameraSource("NoFfmpeg", CameraSourceKind.TestPattern, "")]);
        new WebCamTexture("NoFfmpeg", 16, 16).Play();
        Assert.Contains(_host.Logs.Errors, e => e.StartsWith("Camera 'NoFfmpeg': cannot start ffmpeg (/nonexistent/ffmpeg): ", StringComparison.Ordinal));

        var missing = new WebCamTexture("Nobody", 16, 16);
        missing.Play();
        // Playing an unknown camera logs an error but still counts as playing; a script can tell
        // only from the pictures that never come.
        Assert.True(missing.IsPlaying);
        Assert.Contains("Camera 'Nobody': there is no such camera.", _host.Logs.Errors);
        _host.Step(3);
        Assert.False(missing.DidUpdateThisFrame);
    }

    [Fact]
    public void The_first_picture_is_held_back_the_frames_the_camera_asks_for()
    {
        // The delay counts engine frames from Play: frames 1 to 19 must show nothing and frame 20
        // shows the picture.
        WebCam.UseSources([CameraPictures.Still("Slow", _pictures.Corners(16, 16), 16, 16, firstFrameDelayFrames: 20)]);
        var cam = new WebCamTexture("Slow", 16, 16);
        cam.Play();
        var started = Time.FrameCount;
        // Spins without stepping the host, so the picture has arrived while the frame count stands
        // still. Only the delay can then be holding it back, not a slow ffmpeg.
        Assert.True(SpinWait.SpinUntil(() => cam.FramesReceived > 0, s_wait), "ffmpeg sends a picture");
        // Ends with the frame count at started + 19, so the single step after the loop is the
        // twentieth.
        while (Time.FrameCount < started + 19)
        {
            _host.Step();
            Assert.False(cam.DidUpdateThisFrame, $"frame {Time.FrameCount - started} after the start");
        }
        _host.Step();
        Assert.True(cam.DidUpdateThisFrame);
    }

    [Fact]
    public void Without_a_machine_camera_the_device_list_is_the_file_the_settings_name()
    {
        // A machine with a camera of its own would list that one, so there the test returns early
        // and passes without checking anything.
        if (Directory.Exists("/sys/class/video4linux") && Directory.GetDirectories("/sys/class/video4linux").Length > 0) return;
        AppFolders.Configure("CameraTests", _pictures.Folder, Path.Combine(_pictures.Folder, "data"), Path.Combine(_pictures.Folder, "cache"));
        Directory.CreateDirectory(Path.Combine(_pictures.Folder, "cams"));
        _pictures.Write("cams/list.json", """
            [
              { "Name": "Card", "Source": "image", "Path": "card.png", "Facing": "back", "Rotation": 90, "Mirrored": true, "Width": 640, "Height": 640 },
              { "Name": "Pattern", "Source": "testsrc" }
            ]
            """u8.ToArray());
        // A relative path, found under the picture folder configured above.
        Settings.Load(new Dictionary<string, string?> { ["Camera:DeviceList"] = "cams/list.json" });
        // Null drops the sources given by a test and makes the engine look for devices itself,
        // which here leads to the file from the settings.
        WebCam.UseSources(null);

        // The flag is true for a front camera. Card says "back"; Pattern says nothing and counts
        // as front.
        Assert.Equal([new WebCamDevice("Card", false), new WebCamDevice("Pattern", true)], WebCam.Devices);
        // A relative Path is taken from the folder of the list, not from the app's folder. The
        // picture itself is never written, so reading the list does not need it to exist.
        Assert.Equal(Path.Combine(_pictures.Folder, "cams", "card.png"), WebCam.Sources[0].Input);
        var card = new WebCamTexture("Card", 960, 720);
        // Card's entry fixes its size, rotation and mirroring whatever the script asks for.
        // Pattern's entry sets none of them, so it takes the 960x720 asked for, unrotated and
        // unmirrored.
        Assert.Equal((640, 640, 90, true), (card.Width, card.Height, card.VideoRotationAngle, card.VideoVerticallyMirrored));
        var pattern = new WebCamTexture("Pattern", 960, 720);
        Assert.Equal((960, 720, 0, false), (pattern.Width, pattern.Height, pattern.VideoRotationAngle, pattern.VideoVerticallyMirrored));
    }

    [Theory]
    [InlineData("""[{ "Name": "X", "Source": "webcam" }]""", "Source must be image, video or testsrc, not 'webcam'")]
    [InlineData("""[{ "Name": "X", "Facing": "up" }]""", "Facing must be front or back, not 'up'")]
    [InlineData("""[{ "Name": "X", "Source": "image" }]""", "needs the Path of its file")]
    [InlineData("""[{ "Source": "testsrc" }]""", "has no Name")]
    [InlineData("""{ "Name": "X" }""", "is not a JSON array of cameras")]
    [InlineData("""[{ "Name": "X", "Width": 5000, "Height": 10 }]""", "Width and Height are 0 (the size asked for) to 4096")]
    [InlineData("""[{ "Name": "X", "Path": "testsrc,movie=/etc/passwd" }]""", "names one of ffmpeg's generators")]
    public void A_bad_camera_list_is_refused_naming_what_is_wrong(string json, string complaint)
    {
        // Each row breaks one rule and gives the part of the message that must name it. In the
        // size row, 5000 is over the limit of 4096 while the height of 10 is allowed.
        var path = _pictures.Write("bad.json", System.Text.Encoding.UTF8.GetBytes(json));
        Assert.Contains(complaint, Assert.Throws<FormatException>(() => CameraList.Read(path)).Message);
    }

    /// <summary>
    /// Returns in the frame that shows the new picture, so the caller can check that same frame.
    /// </summary>
    private void WaitForPicture(WebCamTexture cam) =>
        _host.StepUntilReal(() => cam.DidUpdateThisFrame, s_wait, $"a picture from '{cam.DeviceName}'");

    /// <summary>
    /// One second at 10 frames per second gives a clip of about 10 pictures of 64x48, well over the
    /// three the test waits for.
    /// </summary>
    private string MakeVideo()
    {
        var path = Path.Combine(_pictures.Folder, "clip.avi");
        var ffmpeg = Process.Start(new ProcessStartInfo("ffmpeg", ["-hide_banner", "-loglevel", "error", "-f", "lavfi", "-i",
            "testsrc=size=64x48:rate=10", "-t", "1", "-c:v", "mpeg4", path]) { RedirectStandardError = true })!;
        Assert.True(ffmpeg.WaitForExit(15000), "ffmpeg made the test video");
        // ExitCode throws while a process is still running, so this has to follow the successful
        // wait.
        Assert.Equal(0, ffmpeg.ExitCode);
        return path;
    }

    private static bool HasEnded(int pid)
    {
        try
        {
            // Two outcomes mean the process is gone: it is found but has exited, or GetProcessById
            // throws ArgumentException because nothing runs under that id.
            using var p = Process.GetProcessById(pid);
            return p.HasExited;
        }
        catch (ArgumentException) { return true; }
    }
}
