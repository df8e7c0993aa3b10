using Engine;
using Platform.Plugins.AgoraLive;
using TestKit;

namespace App.Tests.Sample;

/// <summary>
/// The sample's live lesson, headless on the built bundles and the packaged room: the teacher (1001) and the
/// classmate (1002) act on the room's timeline, which runs on the fixed 1/60 s clock from the join.
/// </summary>
public sealed class LiveLessonTests : IDisposable
{
    private static readonly Color Teal = new(0.2f, 0.6f, 0.6f);
    private static readonly Color Orange = new(0.8f, 0.53f, 0.2f);

    private readonly SampleApp _app = new();

    public void Dispose() => _app.Dispose();

    private static Texture2D Video(string name) => SampleApp.Active(name).GetComponent<RawImage>()!.Texture!;

    private static float BarWidth(string bar) => ((RectTransform)SampleApp.Active(bar).Transform).SizeDelta.X;

    /// <summary>Steps the lesson to <paramref name="seconds"/> after the join.</summary>
    private void StepTo(double seconds, int joinedAt) => _app.Step(Math.Max(0, joinedAt + (int)(seconds * 60) - Time.FrameCount));

    [Fact]
    public void A_lesson_joined_watched_heard_muted_and_left_from_the_live_lesson_screen()
    {
        _app.StepToHome();
        var voice = Path.Combine(_app.Folder, "voice.wav");
        File.WriteAllBytes(voice, WavBytes.Make(Enumerable.Range(0, 16000 * 40).Select(i => 0.3f * MathF.Sin(2 * MathF.PI * 220 * i / 16000)).ToArray(), 1, 16000, 16, false));
        Microphone.UseFileDevice(voice);
        _app.Click("LiveButton");
        Assert.Equal("LiveLessonState", SampleApp.UI.CurrentStatusUI);
        Assert.Equal("点“进入课堂”开始上课", SampleApp.Text("Status"));

        _app.Click("JoinButton");
        var joinedAt = Time.FrameCount - 3;
        var engine = LiveManager.LastCreated!;
        Assert.Equal("class-101", engine.Channel);
        StepTo(1, joinedAt);

        // The teacher is in and pulled: its picture is drawn into the screen's texture every frame. The teacher
        // speaks and so do I: my bar follows my reports, the class's bar the teacher's.
        Assert.Equal("老师进入了课堂", SampleApp.Text("Status"));
        Assert.InRange(BarWidth("MyVolumeBar"), 150, 260);
        Assert.InRange(BarWidth("ClassVolumeBar"), 100, 260);
        var teacher = Video("TeacherVideo");
        Assert.Equal((320, 240), (teacher.Width, teacher.Height));
        AssertColour(Teal, teacher.GetPixel(300, 230));
        var before = teacher.RawData.ToArray();
        StepTo(2.5, joinedAt);
        Assert.NotEqual(before, teacher.RawData.ToArray());
        Assert.Equal("同学进入了课堂", SampleApp.Text("Status"));
        AssertColour(Orange, Video("ClassmateVideo").GetPixel(300, 230));

        // The teacher is heard through the sound output until muted here; my microphone goes quiet too.
        Assert.True(engine.IsHeard(1001));
        _app.Click("TeacherMuteButton");
        Assert.False(engine.IsHeard(1001));
        Assert.Equal("老师开声", SampleApp.Text("TeacherMuteText"));
        _app.Click("MicButton");
        Assert.True(engine.LocalAudioMuted);
        Assert.Equal("我开麦", SampleApp.Text("MicText"));
        StepTo(3.5, joinedAt);
        Assert.InRange(BarWidth("MyVolumeBar"), 0, 10);
        Assert.InRange(BarWidth("ClassVolumeBar"), 0, 10);

        // The classmate speaks: the class's bar rises again, mine stays down.
        StepTo(7, joinedAt);
        Assert.Equal(0f, BarWidth("MyVolumeBar"));
        Assert.InRange(BarWidth("ClassVolumeBar"), 100, 260);

        // The classmate mutes the microphone and then the camera: the screen says so and stops drawing it.
        StepTo(9.2, joinedAt);
        Assert.Equal("同学关了麦克风", SampleApp.Text("Status"));
        StepTo(15.2, joinedAt);
        Assert.Equal("同学关了摄像头", SampleApp.Text("Status"));
        Assert.Equal((2, 2), (Video("ClassmateVideo").Width, Video("ClassmateVideo").Height));

        _app.Click("LeaveButton");
        Assert.Null(engine.Channel);
        Assert.Matches(@"^已离开课堂，录下了 1[45]\.\d 秒$", SampleApp.Text("Status"));
        Assert.Equal((0f, 0f), (BarWidth("MyVolumeBar"), BarWidth("ClassVolumeBar")));
        _app.Click("BackButton");
        Assert.Equal("HomeState", SampleApp.UI.CurrentStatusUI);
        Assert.Empty(_app.Logs.Errors);
    }

    private static void AssertColour(Color expected, Color c) =>
        Assert.True(MathF.Abs(c.R - expected.R) < 0.02f && MathF.Abs(c.G - expected.G) < 0.02f && MathF.Abs(c.B - expected.B) < 0.02f, $"{c} is not {expected}");
}
