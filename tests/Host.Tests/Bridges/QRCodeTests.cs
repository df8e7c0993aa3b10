/*
 * Runs the QR scanner from camera to text: UseCamera shows a picture, NewScanner supplies the
 * shared manager and a fresh controller, and texts heard from the manager gather in _texts. A test
 * sets the controller on the manager, calls StarRecognize and then waits. Decoding happens on a
 * worker thread and pictures come from ffmpeg, so waits step frames against real time instead of
 * counting them. A controller stops after one text until it is reset, which the manager does at
 * the next start.
 */
using Engine;
using Host.Tests.Lua;
using Platform.Packages.QRScanner;
using TestKit;

namespace Host.Tests.Bridges;

/// <summary>QR scanning: generated codes shown by a still-picture camera, decoded by ZXing on a worker thread.</summary>
public sealed class QRCodeTests : IDisposable
{
    private static readonly TimeSpan s_wait = TimeSpan.FromSeconds(20);

    private readonly LuaHostFixture _host = new();
    private readonly CameraPictures _pictures = new();
    private readonly List<string> _texts = [];

    public void Dispose()
    {
        _host.Dispose();
        _pictures.Dispose();
    }

    /// <summary>
    /// The columns are text, picture width, picture height, side of the code and noise. The second
    /// row needs more than ASCII to survive the round trip, and the third buries the code in grain.
    /// </summary>
    public static TheoryData<string, int, int, int, int> Codes => new()
    {
        { "https://example.org/lesson/42", 640, 480, 300, 0 },
        { "你好，小海豹！", 320, 240, 180, 0 },
        { "photo-like: speckles and grain", 640, 480, 260, 40 },
    };

    [Theory]
    [MemberData(nameof(Codes))]
    public void A_code_held_up_to_the_camera_is_read_once_and_again_only_after_a_new_start(string text, int width, int height, int side, int noise)
    {
        UseCamera(QRPictures.Png(text, width, height, side, noise), width, height);
        var (manager, controller) = NewScanner();
        manager.SetController(controller);
        manager.StarRecognize();
        WaitFor(1);
        Assert.Equal([text], _texts);
        // The flag stays set after a text is read, and that is what holds back further decoding
        // while the camera keeps running.
        Assert.True(controller.IsScanFinished);

        // Finished: the camera goes on but nothing more is decoded until the next start resets the controller.
        _host.Harness.Host.StepUntilReal(() => controller.DeviceController!.CameraTexture!.FramesReceived > 10, s_wait, "more pictures");
        _host.Step(5);
        Assert.Single(_texts);
        manager.StarRecognize();
        WaitFor(2);
        Assert.Equal([text, text], _texts);
    }

    [Fact]
    public void A_picture_without_a_code_raises_nothing_and_scanning_goes_on()
    {
        UseCamera(File.ReadAllBytes(_pictures.Corners(320, 240)), 320, 240);
        var (manager, controller) = NewScanner();
        manager.SetController(controller);
        manager.StarRecognize();
        // Taken now because StopRecognize clears CameraTexture, and the test still has to see that
        // this texture stopped.
        var camera = controller.DeviceController!.CameraTexture!;
        _host.Harness.Host.StepUntilReal(() => camera.FramesReceived > 15, s_wait, "pictures to decode");
        _host.Step(10);
        Assert.Empty(_texts);
        Assert.False(controller.IsScanFinished);
        Assert.Empty(_host.Logs.Errors);

        manager.StopRecognize();
        Assert.Null(controller.DeviceController!.CameraTexture);
        Assert.False(camera.IsPlaying);
    }

    [Fact]
    public void Setting_a_controller_again_does_not_double_its_texts_and_an_earlier_controller_is_no_longer_heard()
    {
        UseCamera(QRPictures.Png("once", 320, 240, 200), 320, 240);
        var (manager, first) = NewScanner();
        var (_, second) = NewScanner("Second");
        var order = new List<string>();
        // This handler is added before the manager adds its own in SetController. Handlers run in
        // the order they were added, so "script" must come before "manager".
        first.ScanFinished += _ => order.Add("script");
        manager.SetController(first);
        manager.SetController(first);
        manager.OnRecognizeEndEvent += _ => order.Add("manager");

        manager.StarRecognize();
        WaitFor(1);
        // Extra frames give a doubled text the time to show up before the exact count is checked.
        _host.Step(3);
        Assert.Equal(["once"], _texts);
        Assert.Equal(["script", "manager"], order);

        manager.SetController(second);
        // The first controller is run directly, past the manager. It does read the code again, yet
        // _texts stays at one entry, because setting the second controller ended the manager's
        // subscription to it.
        first.Reset();
        first.StartWork();
        _host.Harness.Host.StepUntilReal(() => first.IsScanFinished, s_wait, "the first controller reads the code again");
        Assert.Single(_texts);
        manager.StarRecognize();
        WaitFor(2);
    }

    [Fact]
    public void Without_a_live_controller_starting_and_stopping_do_nothing()
    {
        UseCamera(QRPictures.Png("x", 320, 240, 200), 320, 240);
        var manager = RecognizeQRcodeManager.Instance;
        manager.StarRecognize();
        manager.StopRecognize();
        var (_, controller) = NewScanner();
        manager.SetController(controller);
        // The manager still refers to the controller when its object is destroyed, so this covers
        // a dead controller, where the calls above cover having none.
        EngineObject.DestroyImmediate(controller.SceneObject);
        manager.StarRecognize();
        manager.StopRecognize();
        Assert.Empty(WebCam.OpenTextures);
        // RecognizeEnd raises the manager's event directly, with no controller or camera involved.
        manager.RecognizeEnd("typed by hand");
        Assert.Equal(["typed by hand"], _texts);
    }

    [Fact]
    public void Scripts_set_the_controller_start_the_scan_and_hear_the_text()
    {
        UseCamera(QRPictures.Png("from Lua", 320, 240, 200), 320, 240);
        _host.AddModule("Scan", """
            local Scan = { texts = {} }
            function Scan.start()
                local scanner = CS.Engine.SceneObject("Scanner")
                local controller = scanner:AddComponent(CS.Platform.Packages.QRScanner.QRCodeDecodeController)
                local manager = CS.RecognizeQRcodeManager.Instance
                manager:SetController(controller)
                manager:add_OnRecognizeEndEvent(function(text) Scan.texts[#Scan.texts + 1] = text end)
                manager:StarRecognize()
            end
            return Scan
            """);
        LuaHostFixture.Eval("require('Scan').start()");
        // Lua integers arrive as long, so the pattern has to be 1L; an int 1 would not match the
        // boxed value.
        _host.Harness.Host.StepUntilReal(() => LuaHostFixture.Eval("return #require('Scan').texts") is 1L, s_wait, "the script hears the text");
        Assert.Equal("from Lua", LuaHostFixture.Eval("return require('Scan').texts[1]"));
        LuaHostFixture.Eval("CS.RecognizeQRcodeManager.Instance:StopRecognize()");
        Assert.Empty(WebCam.OpenTextures);
    }

    /// <summary>
    /// The GUID gives each picture a file name of its own, so a second call in one test does not
    /// write over the first.
    /// </summary>
    private void UseCamera(byte[] png, int width, int height) =>
        WebCam.UseSources([CameraPictures.Still("Scanner", _pictures.Write($"code-{Guid.NewGuid():N}.png", png), width, height, front: false)]);

    /// <summary>
    /// The manager is shared, so _texts.Add must be attached just once per test. The condition
    /// skips it for other names and after a text was heard, but two calls with the default name
    /// before the first text would record each text twice.
    /// </summary>
    private (RecognizeQRcodeManager Manager, QRCodeDecodeController Controller) NewScanner(string name = "Scanner")
    {
        var manager = RecognizeQRcodeManager.Instance;
        if (_texts.Count == 0 && name == "Scanner") manager.OnRecognizeEndEvent += _texts.Add;
        var controller = new SceneObject(name).AddComponent<QRCodeDecodeController>();
        return (manager, controller);
    }

    /// <summary>
    /// Passes at the given count or above, so a test that must rule out extra texts checks the
    /// exact list afterwards.
    /// </summary>
    private void WaitFor(int count) => _host.Harness.Host.StepUntilReal(() => _texts.Count >= count, s_wait, $"{count} decoded texts");
}
