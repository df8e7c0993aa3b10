using System.Globalization;
using Engine;
using Engine.Desktop;
using TestKit;

namespace App.Tests.Sample;

/// <summary>
/// The speaking lesson in a window, on the real capture path: OpenAL reading PulseAudio's pipe source, which
/// the test feeds with espeak-ng's reading of the sentence or with a hum. The scores on screen follow what was said.
/// </summary>
public sealed class SpeakingLessonPipeMicrophoneTests : IDisposable
{
    private const string Sentence = "the cat sat on the mat";

    private readonly IDisposable _pipe = PipeMicrophoneFactAttribute.Claim();

    private readonly string _folder = Directory.CreateTempSubdirectory("speaking-window-").FullName;

    public void Dispose()
    {
        try
        {
            StartupHooks.Clear();
            InputDevice.Reset();
            Directory.Delete(_folder, recursive: true);
        }
        finally
        {
            _pipe.Dispose();
        }
    }

    [PipeMicrophoneFact(NeedsDisplay = true)]
    public void A_reading_into_the_microphone_shows_word_scores_that_follow_it()
    {
        var (overall, words, text) = Lesson(SpokenAudio.Say(Sentence));

        Assert.InRange(overall, 80, 100);
        Assert.Equal(Sentence.Split(' '), words.Select(w => w.Word));
        Assert.All(words, w => Assert.InRange(w.Score, 40, 100));
        Assert.All(text, dark => Assert.True(dark > 100, $"{dark} text pixels"));
    }

    [PipeMicrophoneFact(NeedsDisplay = true)]
    public void A_hum_into_the_microphone_scores_nothing()
    {
        var (overall, words, text) = Lesson(SpokenAudio.Synth(2, "sine 120", "vol", "0.3"));

        Assert.True(overall == 0, $"overall {overall}: {string.Join(", ", words)}");
        Assert.Equal(Sentence.Split(' '), words.Select(w => w.Word));
        Assert.All(words, w => Assert.Equal(0, w.Score));
        Assert.All(text, dark => Assert.True(dark > 100, $"{dark} text pixels"));
    }

    /// <summary>Opens the lesson in a 960x540 window, records the take through the pipe, ends it with 结束 and
    /// reads the scores off the labels and the window once they are shown.</summary>
    private (int Overall, (string Word, int Score)[] Words, int[] TextPixels) Lesson(short[] take)
    {
        var config = SettingsLoader.Build(["Window:Width=960", "Window:Height=540", $"Folders:PersistentData={_folder}/data", $"Folders:TemporaryCache={_folder}/cache"]);
        var shotPath = Path.Combine(_folder, "lesson.png");
        AppRunner.Boot(config, soundDevice: true);
        var window = RaylibWindow.Open(960, 540, "Halvic");
        try
        {
            // The window's size once; the pointer is the test's, not the display's.
            window.PollInput();
            Until(() => SampleApp.UI.CurrentStatusUI == "HomeState", "the home state");
            Step(2);
            Click("SpeakButton");
            Click("RecordButton");
            Assert.True(Skegn.SpeechManager.Instance.IsListening);

            // Silence after the take completes the frame its last samples fall in; the pipe gives nothing more.
            // The lesson's own time limit may end the take first, once the whole take is in.
            var speech = Skegn.SpeechManager.Instance;
            var feeding = PipeMicrophoneFactAttribute.Feed(SpokenAudio.Bytes([.. take, .. new short[4096]]), () => speech.waitConvertMp3.Count);
            Until(() => feeding.IsFaulted || !speech.IsListening || (feeding.IsCompletedSuccessfully && speech.waitConvertMp3.Count >= feeding.GetAwaiter().GetResult() + take.Length * 2), "the take reaches the lesson");
            feeding.GetAwaiter().GetResult();
            if (speech.IsListening) Click("StopButton");
            Until(() => SampleApp.Text("Scores").StartsWith("总分 ", StringComparison.Ordinal) && !SampleApp.Text("Scores").Contains('-'), "the scores are shown");
            Step(2);
            window.CaptureNextFrame(shotPath);
            Step();

            var overall = int.Parse(SampleApp.Text("Scores").Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture);
            var words = SampleApp.Text("Words").Split("   ").Select(w => w.Split(' ')).Select(w => (w[0], int.Parse(w[1], CultureInfo.InvariantCulture))).ToArray();
            var shot = new Texture2D(1, 1);
            Assert.True(shot.LoadImage(File.ReadAllBytes(shotPath)));
            Assert.Equal((960, 540), (shot.Width, shot.Height));
            return (overall, words, [TextPixels(shot, "Scores"), TextPixels(shot, "Words")]);
        }
        finally
        {
            EngineHost.Shutdown();
            window.Dispose();
        }
    }

    /// <summary>Dark text pixels inside the label's band of the window.</summary>
    private static int TextPixels(Texture2D shot, string label)
    {
        var centre = SampleApp.ScreenPointOf(SampleApp.Active(label));
        var dark = 0;
        for (var x = Math.Max(0, (int)centre.X - 300); x < Math.Min(shot.Width, centre.X + 300); x++)
            for (var y = Math.Max(0, (int)centre.Y - 15); y < Math.Min(shot.Height, centre.Y + 15); y++)
                if (shot.GetPixel(x, y).R < 0.5f) dark++;
        return dark;
    }

    private static readonly System.Diagnostics.Stopwatch s_clock = System.Diagnostics.Stopwatch.StartNew();
    private static TimeSpan s_last = s_clock.Elapsed;

    /// <summary>Frames on the real clock, as the program runs them: the take's time limit is real seconds, as the pipe's samples are.</summary>
    private static void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            var now = s_clock.Elapsed;
            EngineHost.RunFrame((float)Math.Min(0.1, (now - s_last).TotalSeconds));
            s_last = now;
        }
    }

    private static void Click(string buttonName)
    {
        InputDevice.SetMousePosition(SampleApp.ScreenPointOf(SampleApp.Active(buttonName)));
        InputDevice.SetMouseButton(0, true);
        Step();
        InputDevice.SetMouseButton(0, false);
        Step(3);
    }

    private static void Until(Func<bool> condition, string what)
    {
        var until = DateTime.UtcNow.AddSeconds(30);
        while (!condition())
        {
            if (DateTime.UtcNow > until) throw new Xunit.Sdk.XunitException($"Not within 30 s: {what}.");
            Step();
            Thread.Sleep(5);
        }
    }
}
