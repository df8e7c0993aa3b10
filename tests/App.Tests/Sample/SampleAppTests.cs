using Engine;
using TestKit;

namespace App.Tests.Sample;

/// <summary>The sample app booted headless on its built bundles and driven by clicks, as a user would.</summary>
public sealed class SampleAppTests : IDisposable
{
    private readonly SampleApp _app = new();

    public void Dispose() => _app.Dispose();

    private static UIManager UI => SampleApp.UI;

    [Fact]
    public void Boots_into_the_home_state_then_clicks_go_through_the_lesson_and_the_popup_and_back()
    {
        _app.StepToHome();

        Assert.Equal(["HomeState", "UIStartLoading"], UI.StatusUIStack.Select(e => e.Value.Key));
        Assert.Null(SceneObject.Find("UIStartLoading(Clone)"));
        Assert.NotNull(SceneObject.Find("HomeState(Clone)"));
        Assert.Equal("Halvic 英语", SampleApp.Text("Title"));
        Assert.Equal("资源版本 1", SampleApp.Text("Version"));
        Assert.NotNull(SampleApp.Active("Star").GetComponent<Image>()!.Sprite);

        _app.Click("SpeakButton");
        Assert.Equal("LessonState", UI.CurrentStatusUI);
        Assert.Equal("the cat sat on the mat", SampleApp.Text("Sentence"));
        Assert.Null(SceneObject.Find("SpeakButton"));

        _app.Click("BackButton");
        Assert.Equal("HomeState", UI.CurrentStatusUI);
        Assert.Null(SceneObject.Find("Sentence"));

        _app.Click("AboutButton");
        Assert.Equal("AboutPopup", Assert.Single(UI.PopupStack).Value.Key);
        Assert.Equal("HomeState", UI.CurrentStatusUI);
        // The popup's mask takes the clicks meant for the state below it.
        _app.Click("SoundButton");
        Assert.Equal("欢迎！今天学点什么？", SampleApp.Text("Status"));

        _app.Click("CloseButton");
        Assert.Empty(UI.PopupStack);
        Assert.Null(SceneObject.Find("AboutPopup(Clone)"));
        Assert.Empty(_app.Logs.Errors);
    }

    [Fact]
    public void The_loading_overlay_shows_for_a_second_over_the_home_state_and_the_sound_plays_by_name()
    {
        _app.StepToHome();

        _app.Click("LoadingButton");
        Assert.NotNull(SceneObject.Find("UILoading(Clone)"));
        _app.Step(50);
        Assert.NotNull(SceneObject.Find("UILoading(Clone)"));
        _app.Step(20);
        Assert.Null(SceneObject.Find("UILoading(Clone)"));

        _app.Click("SoundButton");
        Assert.Equal("叮咚！", SampleApp.Text("Status"));
        Assert.True(SampleApp.Active("Audio: Chime").GetComponent<AudioSource>()!.IsPlaying);
        Assert.Empty(_app.Logs.Errors);
    }

    [Fact]
    public void A_spoken_answer_is_recorded_evaluated_and_scored_on_screen()
    {
        _app.StepToHome();
        var voice = Path.Combine(_app.Folder, "voice.wav");
        File.WriteAllBytes(voice, Wav(SpokenAudio.Say("the cat sat on the mat")));
        Microphone.UseFileDevice(voice, loopFile: false);
        _app.Click("SpeakButton");

        _app.Click("RecordButton");
        Assert.True(Skegn.SpeechManager.Instance.IsListening);
        _app.StepUntil(() => !Skegn.SpeechManager.Instance.IsListening, "the take ends after its five seconds", seconds: 30);
        _app.StepUntil(() => SampleApp.Text("Scores").StartsWith("总分 ", StringComparison.Ordinal) && !SampleApp.Text("Scores").Contains('-'),
            "the scores are shown", seconds: 20);

        var overall = int.Parse(SampleApp.Text("Scores").Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], System.Globalization.CultureInfo.InvariantCulture);
        Assert.InRange(overall, 80, 100);
        var words = SampleApp.Text("Words").Split("   ").Select(w => w.Split(' ')).ToArray();
        Assert.Equal(["the", "cat", "sat", "on", "the", "mat"], words.Select(w => w[0]));
        Assert.All(words, w => Assert.InRange(int.Parse(w[1], System.Globalization.CultureInfo.InvariantCulture), 40, 100));
        Assert.True(File.Exists(Path.Combine(_app.Folder, "data", "RecordFile.wav")));
        Assert.Empty(_app.Logs.Errors);
    }

    [Fact]
    public void Ending_before_recording_and_recording_without_a_microphone_say_so_on_screen()
    {
        _app.StepToHome();
        Microphone.UseFileDevice(null);
        _app.Click("SpeakButton");

        _app.Click("StopButton");
        _app.StepUntil(() => SampleApp.Text("Hint") != "正在评分…", "the lesson stops waiting for a score", seconds: 5);
        Assert.Equal("还没有录音：先点“开始录音”", SampleApp.Text("Hint"));

        _app.Click("RecordButton");
        _app.Click("StopButton");
        _app.StepUntil(() => SampleApp.Text("Hint") != "正在评分…", "the lesson stops waiting for a score", seconds: 5);
        Assert.Equal("没有听到声音：请检查麦克风", SampleApp.Text("Hint"));
        Assert.Equal("总分 -   发音 -   流利 -   完整 -", SampleApp.Text("Scores"));
    }

    private static byte[] Wav(short[] samples) =>
        WavBytes.Make(SpokenAudio.Floats(samples), channels: 1, SpokenAudio.Rate, bits: 16, isFloat: false);
}
