using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using Engine;
using Host.Tests.Audio;
using Host.Tests.Lua;
using LuaBinding;
using Platform.Plugins.Skegn;
using Skegn;

namespace Host.Tests.Speech;

/// <summary>
/// Whole evaluations driven by a Lua module (Fixtures/Evaluation.lua) on the file-fed microphone and the
/// simulated engine. Frames are a quarter of a second long, so several microphone frames, and so several
/// level reports, fall into one frame: the script must still hear from the host at most once a frame.
/// </summary>
public sealed class LuaEvaluationTests : IDisposable
{
    private const string InitConfig = "{\"appKey\":\"app-1\",\"secretKey\":\"s-1\"}";
    private const string StartConfig = "{\"request\":{\"coreType\":\"en.#coreType#.score\",\"refText\":\"#refText#\"}}";
    private const string RefText = "one two three four";
    private const int FramesPerSecond = 4;

    private readonly LuaHostFixture _host = new();

    public LuaEvaluationTests()
    {
        _host.Harness.Host.Delta = 1f / FramesPerSecond;
        SkegnManager.Register();
        _host.AddModule("Evaluation", File.ReadAllText(FixturePath("Evaluation.lua")));
    }

    public void Dispose()
    {
        _host.Dispose();
        // The script's handlers belong to a closed environment now.
        LibskegnWrapper.OnResultSucc = null;
        LibskegnWrapper.OnResultFailed = null;
        LibskegnWrapper.LibskegonSoundIntensity = null;
        LibskegnWrapper.InitConfig = "";
        LibskegnWrapper.StartConfig = "";
    }

    private sealed record Heard(long Frame, long Overall, long Fluency, long Integrity, long Pronunciation, string Duration);

    [Fact]
    public void A_take_started_from_Lua_is_recorded_and_its_scores_reach_the_script_once_per_frame()
    {
        Run($"require('Evaluation').init('{InitConfig}', '{StartConfig}')");
        Assert.True(Run<bool>("return require('Evaluation').ready"));

        // A microphone that gives only zeros, ended by the take's own timer: the script hears "no microphone".
        UseMicrophone(new float[AudioFixture.Rate * 3]);
        Run($"require('Evaluation').start(2, '{RefText}')");
        Assert.True(Run<bool>("return require('Evaluation').listening()"));
        _host.Harness.Host.StepUntilReal(() => Errors() != "", TimeSpan.FromSeconds(10), "the silent take's error reaches the script");
        Assert.Equal(SkegnEngine.ErrNoSound.ToString(System.Globalization.CultureInfo.InvariantCulture), Errors());
        var silentTake = SavedTake();

        // The reference read aloud, ended by the script before the timer.
        UseMicrophone([.. TestKit.SpokenAudio.Floats(TestKit.SpokenAudio.Say(RefText)), .. new float[AudioFixture.Rate * 3]]);
        var levelsBefore = Levels().Count;
        Run($"require('Evaluation').start(4, '{RefText}')");
        _host.Step(10);
        Run("require('Evaluation').stop()");
        var stoppedIn = Time.FrameCount;
        Assert.False(Run<bool>("return require('Evaluation').listening()"));
        var voicedTake = SavedTake();
        _host.Harness.Host.StepUntilReal(() => Results().Count == 1, TimeSpan.FromSeconds(20), "the reading's result reaches the script");

        var voiced = Assert.Single(Results());
        Assert.InRange(voiced.Overall, 80, 100);
        Assert.True(voiced.Fluency > 50 && voiced.Integrity > 50 && voiced.Pronunciation > 50, $"voiced take: {voiced}");
        // The engine scored the very frames that were saved, and its answer came in a later frame.
        Assert.Equal(Seconds(voicedTake.Frames), voiced.Duration);
        Assert.True(voiced.Frame > stoppedIn, $"the result came in frame {voiced.Frame}, the take stopped in {stoppedIn}");
        Assert.Equal(SkegnEngine.ErrNoSound.ToString(System.Globalization.CultureInfo.InvariantCulture), Errors());

        // Many level reports came in each frame; the script heard the latest one, once a frame.
        var levels = Levels();
        Assert.Equal(levels.Select(l => l.Frame).Distinct(), levels.Select(l => l.Frame));
        var voicedLevels = levels.Skip(levelsBefore).ToList();
        Assert.InRange(voicedLevels.Count, 1, voicedTake.Frames / 2);
        Assert.Contains(voicedLevels, l => l.Level > 50);

        // Each take was saved whole: 2 s and 2.5 s of 64 ms frames, the first silent, the second with its reading.
        Assert.InRange(silentTake.Frames, 30, 32);
        Assert.All(silentTake.Samples, s => Assert.Equal(0, s));
        Assert.InRange(voicedTake.Frames, 38, 40);
        Assert.True(voicedTake.Samples.Max() > 5000);
    }

    private static string Errors() => Run<string>("return table.concat(require('Evaluation').errors, ',')")!;

    private static string Seconds(int frames) => (frames * 0.064).ToString("0.000", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Feeds the microphone from a new file; the next take opens it afresh.</summary>
    private void UseMicrophone(float[] samples)
    {
        var path = Path.Combine(_host.Harness.Root, $"mic-{Guid.NewGuid():N}.wav");
        File.WriteAllBytes(path, AudioFixture.FloatWav(samples, AudioFixture.Rate));
        Microphone.UseFileDevice(path, loopFile: false);
        MicrophoneManager.Instance.CloseMicrophone();
    }

    /// <summary>"RecordFile.wav" as saved: a mono 16 kHz WAV header whose sizes agree with the file, and its samples.</summary>
    private static (int Frames, short[] Samples) SavedTake()
    {
        var file = File.ReadAllBytes(Path.Combine(AppFolders.PersistentDataPath, "RecordFile.wav"));
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(file, 0, 4));
        Assert.Equal("WAVE", System.Text.Encoding.ASCII.GetString(file, 8, 4));
        Assert.Equal((1, 16000), (BinaryPrimitives.ReadInt16LittleEndian(file.AsSpan(22)), BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(24))));
        var data = BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(40));
        Assert.Equal((file.Length - 8, file.Length - 44), (BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(4)), data));
        Assert.Equal(0, data % 2048);
        var samples = new short[data / 2];
        for (var i = 0; i < samples.Length; i++) samples[i] = BinaryPrimitives.ReadInt16LittleEndian(file.AsSpan(44 + i * 2));
        return (data / 2048, samples);
    }

    private static List<Heard> Results() =>
        Rows("results").Select(r => new Heard(r.Get<long>("frame"), r.Get<long>("overall"), r.Get<long>("fluency"), r.Get<long>("integrity"), r.Get<long>("pronunciation"), r.Get<string>("duration")!)).ToList();

    private static List<(long Frame, double Level)> Levels() => Rows("levels").Select(r => (r.Get<long>("frame"), r.Get<double>("level"))).ToList();

    /// <summary>A list the module keeps, in order.</summary>
    private static List<LuaTable> Rows(string field)
    {
        using var module = Run<LuaTable>("return require 'Evaluation'")!;
        using var list = module.Get<LuaTable>(field)!;
        return list.RawPairs().OrderBy(p => (long)p.Key).Select(p => (LuaTable)p.Value!).ToList();
    }

    private static void Run(string chunk) => LuaHostFixture.Lua.DoString(chunk, "=test");

    private static T? Run<T>(string chunk) => (T?)LuaHostFixture.Eval(chunk);

    private static string FixturePath(string name, [CallerFilePath] string here = "") => Path.Combine(Path.GetDirectoryName(here)!, "Fixtures", name);
}
