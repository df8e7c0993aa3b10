/*
 * Drives the camera view and the picture-taking tool against still-picture cameras registered
 * through WebCam.UseSources. Two clocks are at work: ffmpeg delivers pictures in real time, while
 * the view's opening and time-out count frames that pass when a test steps the harness. Tests
 * build a bare view with NewView, or a whole tool with NewTool or OpenTool, and then
 * WaitUntilOpened joins the two clocks. Views from NewView write their events into the shared list
 * _events, so asserts can check order and repeats. Sources and screen orientation have to be set
 * before the view or tool opens its camera.
 */
using Engine;
using Host.Tests.TestSupport;
using TestKit;

namespace Host.Tests.Bridges;

/// <summary>The camera view and its snapshots on still-picture cameras read through ffmpeg.</summary>
public sealed class CameraViewTests : IDisposable
{
    /// <summary>
    /// An upper limit in real time, not a delay: SpinUntil returns as soon as its condition holds,
    /// so a larger value slows down failing runs and leaves passing ones alone.
    /// </summary>
    private static readonly TimeSpan s_wait = TimeSpan.FromSeconds(15);

    private readonly HostHarness _harness = new();
    private readonly CameraPictures _pictures = new();
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so the list starts empty.
    /// Views made by NewView within one test share it, and entries do not say which view wrote
    /// them.
    /// </summary>
    private readonly List<string> _events = [];

    public void Dispose()
    {
        _harness.Dispose();
        _pictures.Dispose();
    }

    // ---- Opening

    [Fact]
    public void The_camera_facing_the_requested_way_is_opened_and_without_one_the_first_camera()
    {
        var picture = _pictures.Corners(32, 32);
        // Selfie stands second in the list, so choosing it shows that the requested facing
        // outranks list order.
        WebCam.UseSources([CameraPictures.Still("Rear", picture, 32, 32, front: false), CameraPictures.Still("Selfie", picture, 32, 32, front: true)]);
        var view = NewView(out _);
        view.Init();
        WaitUntilOpened(view);
        Assert.Equal(new WebCamDevice("Selfie", true), view.GetWebCamDevice());
        Assert.Equal("Selfie", view.GetWebCamTexture()!.DeviceName);
        Assert.True(_harness.Logs.Contains("1 name Selfie isFrontFacing True"));

        // With only a rear camera left, the facing cannot be met and the view falls back to the
        // first source instead of raising an error.
        WebCam.UseSources([CameraPictures.Still("Rear", picture, 32, 32, front: false)]);
        var other = NewView(out _);
        other.Init();
        WaitUntilOpened(other);
        Assert.Equal(new WebCamDevice("Rear", false), other.GetWebCamDevice());
        // Both views write to the same list, so "inited" may stand there more than once. Distinct
        // folds the repeats, and the assert still fails if an error or a closing was recorded.
        Assert.Equal(["inited"], _events.Distinct());
    }

    [Fact]
    public void Without_any_camera_the_error_is_that_none_exists()
    {
        WebCam.UseSources([]);
        var view = NewView(out _);
        view.Init();
        // No frame is stepped before this check: the missing camera has to be reported from inside
        // Init, not after a time-out.
        Assert.Equal(["error CAMERA_DEVICE_NOT_EXIST"], _events);
        Assert.Contains("Camera device does not exist.", _harness.Logs.Errors);
        Assert.False(view.isInited());
        Assert.Null(view.GetWebCamTexture());
        Assert.Empty(WebCam.OpenTextures);
    }

    /// <summary>
    /// The two cases sit on either side of the limit. A picture due at frame 300 opens the view on
    /// step 300 (299 + 1). One due at frame 301 leaves step 300 silent, and step 301 raises the
    /// time-out although the picture would be due just then.
    /// </summary>
    [Theory]
    [InlineData(300, true)]
    [InlineData(301, false)]
    public void The_first_picture_may_come_at_the_check_after_the_last_wait_and_no_later(int delayFrames, bool opens)
    {
        WebCam.UseSources([CameraPictures.Still("Slow", _pictures.Corners(16, 16), 16, 16, firstFrameDelayFrames: delayFrames)]);
        var view = NewView(out _);
        view.Init();
        var camera = Assert.Single(WebCam.OpenTextures);
        // The picture must have arrived from ffmpeg before stepping starts. Otherwise the speed of
        // the process, and not delayFrames, would decide which step opens the view.
        Assert.True(SpinWait.SpinUntil(() => camera.FramesReceived > 0, s_wait), "ffmpeg sends a picture");
        _harness.Step(299);
        Assert.Empty(_events);
        _harness.Step();
        Assert.Equal(opens ? ["inited"] : [], _events);
        // For the view that opened, this extra step also shows that "inited" is not raised a
        // second time.
        _harness.Step();
        Assert.Equal(opens ? ["inited"] : ["error TIMEOUT"], _events);
        Assert.Equal(opens, view.isInited());
        if (opens) return;
        Assert.Contains("Init time out.", _harness.Logs.Errors);
        // A time-out must also give the camera back: nothing stays open and the texture made by
        // Init has stopped.
        Assert.Empty(WebCam.OpenTextures);
        Assert.False(camera.IsPlaying);
    }

    /// <summary>
    /// The one source is called Desk, so the name asked for first matches nothing. A missing name
    /// is not refused at once; it runs into the time-out like a camera that stays silent, and the
    /// log tells the two apart.
    /// </summary>
    [Fact]
    public void A_camera_name_that_never_delivers_times_out_and_a_second_Init_while_opening_changes_nothing()
    {
        WebCam.UseSources([CameraPictures.Still("Desk", _pictures.Corners(16, 16), 16, 16)]);
        var view = NewView(out _);
        // Five waits are allowed and the check after them gives up, which is why the test steps 5
        // + 1 = 6 frames further down.
        view.timeoutFrameCount = 5;
        view.Init("Nobody", 320, 240, true);
        // Desk exists and would open, so if this call were not ignored the view would end up
        // "inited". The request fields must keep the first call's values too.
        view.Init("Desk", 64, 64, false);
        Assert.Equal(("Nobody", 320, 240, true), (view.requestDeviceName, view.requestWidth, view.requestHeight, view.requestIsFrontFacing));
        _harness.Step(6);
        Assert.Equal(["error TIMEOUT"], _events);
        Assert.Contains("Camera 'Nobody': there is no such camera.", _harness.Logs.Errors);
        // A width of zero is a caller's mistake and is thrown straight back, unlike camera
        // trouble, which goes through the error event.
        Assert.Throws<ArgumentOutOfRangeException>(() => view.Init(null, 0, 240, true));
    }

    [Fact]
    public void Turning_the_screen_closes_and_reopens_the_camera_and_destroying_its_object_stops_it()
    {
        WebCam.UseSources([CameraPictures.Still("Desk", _pictures.Corners(16, 16), 16, 16)]);
        var view = NewView(out var owner);
        view.Init();
        WaitUntilOpened(view);
        var first = view.GetWebCamTexture()!;

        // One step after the turn the old camera is closed and "disposed" is raised, but the new
        // one is not ready yet. It needs a fresh picture from ffmpeg, hence the second wait.
        Screen.Orientation = ScreenOrientation.Portrait;
        _harness.Step();
        Assert.Equal(["inited", "disposed"], _events);
        Assert.False(first.IsPlaying);
        WaitUntilOpened(view);
        Assert.Equal(["inited", "disposed", "inited"], _events);
        Assert.True(_harness.Logs.Contains("Screen.orientation Portrait"));

        var second = view.GetWebCamTexture()!;
        // No step follows the destruction, so the camera has to stop during DestroyImmediate
        // itself.
        EngineObject.DestroyImmediate(owner);
        Assert.False(second.IsPlaying);
        Assert.Empty(WebCam.OpenTextures);
    }

    // ---- Snapshots

    [Theory]
    [InlineData(1280, 720, 720, 280, 0)]
    [InlineData(720, 1280, 720, 0, 280)]
    [InlineData(640, 640, 640, 0, 0)]
    public void The_snapshot_is_the_centred_square_of_the_picture(int width, int height, int side, int x, int y)
    {
        var (tool, preview, camera) = OpenTool(width, height, front: false);
        tool.TakePicture();
        _harness.Step();
        var snapshot = preview.Texture!;
        Assert.Equal((side, side, TextureFormat.ARGB32), (snapshot.Width, snapshot.Height, snapshot.Format));
        Assert.Equal(camera.GetPixels(x, y, side, side), snapshot.GetPixels());
    }

    /// <summary>
    /// Read against the camera's picture, the rows mean: front in landscape is mirrored left to
    /// right, front in portrait is flipped top to bottom, rear in landscape is unchanged, and rear
    /// in portrait is both, a half turn. The corner order must match the order in which the test
    /// samples the snapshot.
    /// </summary>
    public static TheoryData<bool, ScreenOrientation, Color32[]> Turns => new()
    {
        // The snapshot's bottom-left, bottom-right, top-left and top-right corners.
        { true, ScreenOrientation.LandscapeLeft, [CameraPictures.BottomRight, CameraPictures.BottomLeft, CameraPictures.TopRight, CameraPictures.TopLeft] },
        { true, ScreenOrientation.Portrait, [CameraPictures.TopLeft, CameraPictures.TopRight, CameraPictures.BottomLeft, CameraPictures.BottomRight] },
        { false, ScreenOrientation.LandscapeLeft, [CameraPictures.BottomLeft, CameraPictures.BottomRight, CameraPictures.TopLeft, CameraPictures.TopRight] },
        { false, ScreenOrientation.Portrait, [CameraPictures.TopRight, CameraPictures.TopLeft, CameraPictures.BottomRight, CameraPictures.BottomLeft] },
    };

    [Theory]
    [MemberData(nameof(Turns))]
    public void The_snapshot_is_turned_by_the_cameras_facing_and_the_screens_orientation(bool front, ScreenOrientation orientation, Color32[] corners)
    {
        // Set before the camera opens, because a turn of the screen while it is open makes the
        // view close and reopen it.
        Screen.Orientation = orientation;
        var (tool, preview, camera) = OpenTool(64, 48, front);
        tool.TakePicture();
        // The camera stops within TakePicture itself, before any frame is stepped.
        Assert.False(camera.IsPlaying);
        _harness.Step();

        var s = preview.Texture!;
        Assert.Equal((48, 48), (s.Width, s.Height));
        Color[] got = [s.GetPixel(0, 0), s.GetPixel(47, 0), s.GetPixel(0, 47), s.GetPixel(47, 47)];
        for (var i = 0; i < 4; i++) Assert.True(CameraPictures.Near(got[i], corners[i]), $"corner {i}: {got[i]} for {corners[i]}");

        // Pixel for pixel, so a column or row read one off shows.
        var block = camera.GetPixels(8, 0, 48, 48);
        var landscape = orientation == ScreenOrientation.LandscapeLeft;
        // flip reverses the rows and mirror the columns, which restates the table of corners as
        // two switches: portrait flips for both facings, while mirroring happens in landscape for
        // the front camera and in portrait for the rear one.
        bool flip = !landscape, mirror = front ? landscape : !landscape;
        for (var yy = 0; yy < 48; yy++)
            for (var xx = 0; xx < 48; xx++)
            {
                // The block is stored row by row, 48 pixels to a row. For snapshot pixel (0, 0),
                // the front camera in landscape reads index 0 * 48 + 47 = 47, and the rear camera
                // in portrait reads 47 * 48 + 47 = 2303, the last one.
                var expected = block[(flip ? 47 - yy : yy) * 48 + (mirror ? 47 - xx : xx)];
                Assert.True(expected == s.GetPixel(xx, yy), $"pixel ({xx}, {yy})");
            }
    }

    [Fact]
    public void The_live_picture_follows_the_cameras_mounting_and_a_new_snapshot_releases_the_last()
    {
        var (tool, preview, camera) = OpenTool(64, 48, front: true, rotation: 90, mirrored: true);
        var live = SceneObject.Find("Live")!.GetComponent<RawImage>()!;
        Assert.Same(camera.Texture, live.Texture);
        // The shape of the 64 by 48 picture is kept: 720 * 64 / 48 = 960.
        Assert.Equal(new Vector2(960, 720), ((RectTransform)live.Transform).SizeDelta);
        Assert.Equal(Quaternion.Euler(0, 0, -90), live.Transform.LocalRotation);
        // Starting at 1 with a height of -1 reads the texture from top to bottom, which turns the
        // picture over without touching its pixels.
        Assert.Equal(new Rect(0, 1, 1, -1), live.UVRect);
        // The left-to-right mirroring sits on the parent, Frame, and not on Live, whose own
        // transform carries the rotation.
        Assert.Equal(new Vector3(-1, 1, 1), live.Transform.Parent!.LocalScale);

        tool.TakePicture();
        _harness.Step();
        var first = preview.Texture!;
        // TakePicture stopped the camera, so it has to play again before the second snapshot.
        tool.CameraPlay();
        tool.TakePicture();
        _harness.Step();
        Assert.NotSame(first, preview.Texture);
        // Snapshots are textures the tool owns: the old one is destroyed when a new one replaces
        // it, and the last one together with the tool. Code that keeps a reference to a snapshot
        // is left with a dead texture.
        Assert.False(first.IsAlive);
        var second = preview.Texture!;
        EngineObject.DestroyImmediate(tool.SceneObject);
        Assert.False(second.IsAlive);
        Assert.Empty(WebCam.OpenTextures);
    }

    /// <summary>
    /// With no source the camera can't open. ChangeCamera and CameraPlay must then pass without
    /// throwing, and TakePicture leaves the preview empty and logs the reason.
    /// </summary>
    [Fact]
    public void Before_the_camera_opens_the_tool_does_nothing_and_a_snapshot_says_why()
    {
        WebCam.UseSources([]);
        var (tool, preview) = NewTool();
        _harness.Step();
        tool.ChangeCamera();
        tool.CameraPlay();
        tool.TakePicture();
        _harness.Step();
        Assert.Null(preview.Texture);
        Assert.Contains("TakePicture: the camera is not open, there is no picture to take.", _harness.Logs.Errors);
    }

    [Fact]
    public void Changing_camera_reopens_on_the_other_facing_at_the_size_delivered()
    {
        var picture = _pictures.Corners(64, 48);
        // Both cameras show the same picture, so name and facing are what tell them apart.
        WebCam.UseSources([CameraPictures.Still("Selfie", picture, 64, 48, front: true), CameraPictures.Still("Rear", picture, 64, 48, front: false)]);
        var (tool, _) = NewTool();
        _harness.Step();
        var view = tool.GetComponent<UIWebCameraTexture>()!;
        WaitUntilOpened(view);
        Assert.Equal("Selfie", view.GetWebCamDevice().Name);
        tool.ChangeCamera();
        // The change closes the view at once, without a step, so callers must wait for it to open
        // again before using the picture.
        Assert.False(view.isInited());
        WaitUntilOpened(view);
        Assert.Equal("Rear", view.GetWebCamDevice().Name);
        // The second request asks for the 64 by 48 that the first camera delivered, with the
        // facing reversed.
        Assert.Equal((64, 48, false), (view.requestWidth, view.requestHeight, view.requestIsFrontFacing));
    }

    /// <summary>
    /// The listeners are attached before the caller runs Init, which matters because Init can raise
    /// an error before it returns. The owner is handed out so that a test can destroy it.
    /// </summary>
    private UIWebCameraTexture NewView(out SceneObject owner)
    {
        owner = new SceneObject("Camera");
        var view = owner.AddComponent<UIWebCameraTexture>();
        view.OnInitedEvent = new UIEvent();
        view.OnInitedEvent.AddListener(() => _events.Add("inited"));
        view.OnDisposedEvent = new UIEvent();
        view.OnDisposedEvent.AddListener(() => _events.Add("disposed"));
        view.OnErrorOccurredEvent = new UIEvent<UIWebCameraTexture.ErrorCode>();
        view.OnErrorOccurredEvent.AddListener(e => _events.Add("error " + e));
        return view;
    }

    /// <summary>
    /// Builds Screen with Frame and Preview below it, and Live below Frame. The tool sits on Screen
    /// and mirrors the live picture through Live's parent, so Live needs a parent of its own:
    /// directly under Screen, the mirroring would reach Preview as well.
    /// </summary>
    private (TakePictureTool Tool, RawImage Preview) NewTool()
    {
        var screen = SceneObject.CreateWithRect("Screen");
        var frame = SceneObject.CreateWithRect("Frame");
        frame.Transform.SetParent(screen.Transform, false);
        var live = SceneObject.CreateWithRect("Live");
        live.Transform.SetParent(frame.Transform, false);
        var preview = SceneObject.CreateWithRect("Preview");
        preview.Transform.SetParent(screen.Transform, false);
        var tool = screen.AddComponent<TakePictureTool>();
        var previewImage = preview.AddComponent<RawImage>();
        tool.Init(live.AddComponent<RawImage>(), previewImage);
        return (tool, previewImage);
    }

    /// <summary>
    /// The step before the lookup gives the tool its first frame, and the last step gives it one
    /// frame with the camera open, so tests begin with a tool that has already seen the picture.
    /// </summary>
    private (TakePictureTool Tool, RawImage Preview, WebCamTexture Camera) OpenTool(int width, int height, bool front, int rotation = 0, bool mirrored = false)
    {
        WebCam.UseSources([CameraPictures.Still("Cam", _pictures.Corners(width, height), width, height, front, rotation, mirrored)]);
        var (tool, preview) = NewTool();
        _harness.Step();
        var view = tool.GetComponent<UIWebCameraTexture>()!;
        WaitUntilOpened(view);
        _harness.Step();
        return (tool, preview, view.GetWebCamTexture()!);
    }

    /// <summary>Waits for ffmpeg's first picture without stepping, so the opening's frame count does not run out meanwhile.</summary>
    private void WaitUntilOpened(UIWebCameraTexture view)
    {
        // All is true for an empty list, so with no open texture this passes at once and the frame
        // limit below decides the outcome.
        Assert.True(SpinWait.SpinUntil(() => WebCam.OpenTextures.All(t => t.FramesReceived > 0), s_wait), "ffmpeg sends a picture");
        _harness.Host.StepUntil(view.isInited, 3, "the camera opens");
    }
}
