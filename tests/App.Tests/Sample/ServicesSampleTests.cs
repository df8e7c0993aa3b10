/*
 * Drives the services, camera and scan screens through button clicks and reads the results from
 * labels, textures and recorded agent calls. Each test gets its own app, steps it to home and
 * enters through the services menu. Slow results, such as camera pictures and decoded codes, are
 * awaited by stepping frames until a condition holds. The tests end by checking that no error was
 * logged, and the two camera tests also that going back leaves no camera texture open.
 */
using Engine;
using Platform.Packages.Reporting;
using TestKit;

namespace App.Tests.Sample;

/// <summary>The sample's services screens, driven by clicks: the simulated WeChat, the file-fed cameras of the settings, the QR scan.</summary>
public sealed class ServicesSampleTests : IDisposable
{
    /// <summary>
    /// Must equal the text in the code that the simulated scan camera shows, character for
    /// character.
    /// </summary>
    private const string CardText = "Halvic 扫一扫：你好，小海豹！";

    private readonly SampleApp _app = new();

    public void Dispose() => _app.Dispose();

    private static UIManager UI => SampleApp.UI;

    [Fact]
    public void Boot_starts_reporting_and_the_menu_signs_in_and_shares_through_the_simulated_WeChat()
    {
        _app.StepToHome();
        // Other crash agent calls may stand beside this one, whereas analytics must have been
        // called exactly once.
        Assert.Contains(CrashReportAgent.Calls, c => c.ToString() == "Init(0000000000)");
        Assert.Equal("Start(000000000000000000000000, marrowfield)", Assert.Single(AnalyticsAgent.Calls).ToString());

        _app.Click("ServicesButton");
        Assert.Equal("ServicesState", UI.CurrentStatusUI);
        Assert.Equal("还没有登录微信", SampleApp.Text("Nick"));
        _app.Click("SignInButton");
        Assert.Equal("你好，小海豹", SampleApp.Text("Nick"));
        // The loading indicator opened for a request must be gone once its answer is shown.
        Assert.Null(SceneObject.Find("UILoading(Clone)"));
        _app.Click("ShareButton");
        Assert.Equal("分享成功！", SampleApp.Text("Status"));

        _app.Click("BackButton");
        Assert.Equal("HomeState", UI.CurrentStatusUI);
        // The screen is opened anew without signing in again, so the nickname must outlive the
        // screen.
        _app.Click("ServicesButton");
        Assert.Equal("你好，小海豹", SampleApp.Text("Nick"));
        Assert.Empty(_app.Logs.Errors);
    }

    [Fact]
    public void The_camera_screen_shows_the_live_picture_and_a_square_snapshot_and_going_back_stops_the_camera()
    {
        _app.StepToHome();
        _app.Click("ServicesButton");
        _app.Click("CameraButton");
        Assert.Equal("CameraState", UI.CurrentStatusUI);
        var live = SampleApp.Active("Live").GetComponent<RawImage>()!;
        // The texture is set some frames after the screen opens, so its size can be read only
        // after this wait.
        _app.StepUntil(() => live.Texture is not null, "the live picture is shown");
        Assert.Equal((960, 720), (live.Texture!.Width, live.Texture.Height));

        _app.Click("ShootButton");
        var snapshot = SampleApp.Active("Snapshot").GetComponent<RawImage>()!.Texture!;
        // The square's side is the shorter side of the 960x720 picture.
        Assert.Equal((720, 720), (snapshot.Width, snapshot.Height));
        // A blank or single-colour texture would have the right size too; more than 10 colours
        // rules that out.
        Assert.True(snapshot.GetPixels().Distinct().Count() > 10, "the snapshot holds a picture");

        _app.Click("BackButton");
        Assert.Equal("ServicesState", UI.CurrentStatusUI);
        Assert.Empty(WebCam.OpenTextures);
        // The local variable keeps the reference after the screen is gone, which lets the test see
        // that the texture was destroyed.
        Assert.False(snapshot.IsAlive);
        Assert.Empty(_app.Logs.Errors);
    }

    [Fact]
    public void The_scan_screen_reads_the_code_held_up_to_its_camera_and_again_after_a_rescan()
    {
        _app.StepToHome();
        _app.Click("ServicesButton");
        _app.Click("ScanButton");
        Assert.Equal("把二维码对准镜头", SampleApp.Text("Result"));
        _app.StepUntil(() => SampleApp.Text("Result") == "扫到了：\n" + CardText, "the code's text is shown", seconds: 20);
        Assert.NotNull(SampleApp.Active("Viewfinder").GetComponent<RawImage>()!.Texture);

        _app.Click("RescanButton");
        _app.StepUntil(() => SampleApp.Text("Result") == "扫到了：\n" + CardText, "the code is read again", seconds: 20);
        _app.Click("BackButton");
        Assert.Empty(WebCam.OpenTextures);
        Assert.Empty(_app.Logs.Errors);
    }
}
