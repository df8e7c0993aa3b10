/*
 * Boots the app without a window for each test, steps it frame by frame and reads the result back
 * from UI stacks, labels and logged errors. xUnit makes a new instance of the class per test, so
 * no state passes from one test to another, and Dispose shuts the app down before the next boot.
 * The tests call StepToHome first, because the buttons they click belong to the home state. A
 * Click spends four frames, and checks that follow it directly rely on the switch being done by
 * then.
 */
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

        // The stack lists its top first: the start-up loading state stays beneath the home state,
        // though its object is no longer active.
        Assert.Equal(["HomeState", "UIStartLoading"], UI.StatusUIStack.Select(e => e.Value.Key));
        Assert.Null(SceneObject.Find("UIStartLoading(Clone)"));
        Assert.NotNull(SceneObject.Find("HomeState(Clone)"));
        Assert.Equal("Halvic 英语", SampleApp.Text("Title"));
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
        // SoundButton would have changed this label to "叮咚！", so the unchanged welcome text shows
        // that the click never reached it.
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
        // A frame is 1/60 s. With the three frames Click runs after the release, 53 frames (0.88
        // s) have passed here and 73 (1.22 s) after the next step, either side of the one second.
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
        File.WriteAllBytes(voice, SampleApp.Voice(seconds: 3));
        // The file stands in for the microphone and has to be set before recording starts.
        Microphone.UseFileDevice(voice);
        _app.Click("SpeakButton");

        _app.Click("RecordButton");
        Assert.True(Skegn.SpeechManager.Instance.IsListening);
        _app.StepUntil(() => !Skegn.SpeechManager.Instance.IsListening, "the take ends after its five seconds", seconds: 30);
        // The label has its prefix before the numbers are in, so the wait also requires that no
        // dash is left in it.
        _app.StepUntil(() => SampleApp.Text("Scores").StartsWith("总分 ", StringComparison.Ordinal) && !SampleApp.Text("Scores").Contains('-'),
            "the scores are shown", seconds: 10);

        // Splitting "总分 87 ..." at spaces gives "总分" and then "87", the overall score.
        var overall = int.Parse(SampleApp.Text("Scores").Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], System.Globalization.CultureInfo.InvariantCulture);
        Assert.InRange(overall, 1, 100);
        // Words are parted by three spaces and each is followed by a space and its result, so "the
        // 90   cat 85" yields "the" and "cat".
        Assert.Equal(["the", "cat", "sat", "on", "the", "mat"], SampleApp.Text("Words").Split("   ").Select(w => w.Split(' ')[0]));
        Assert.True(File.Exists(Path.Combine(_app.Folder, "data", "RecordFile.wav")));
        Assert.Empty(_app.Logs.Errors);
    }
}
