/*
 * Drives the speech manager through whole takes, from StartSpeech over the microphone's frames to
 * the saved WAV file and the engine's answer. The constructor sets the static configurations and
 * subscribes the lists for results and levels; Init then creates the engine and routes errors into
 * their own list. Tests move time by stepping the fixture, 64 steps to a second, while scoring
 * runs on a worker that needs real time, so answers are waited for. Other tests skip the audio and
 * pass messages straight to the bridge, to check delivery and parsing.
 */
using System.Buffers.Binary;
using Engine;
using Host.Tests.Audio;
using Platform.Plugins.Skegn;
using Skegn;
using TestKit;

namespace Host.Tests.Speech;

/// <summary>Whole takes on the file-fed microphone and the simulated engine, frame by frame.</summary>
public sealed class SpeechManagerTests : IDisposable
{
    private const string Config = "{\"appKey\":\"app-1\",\"secretKey\":\"s-1\"}";
    private const string Template = "{\"request\":{\"coreType\":\"en.#coreType#.score\",\"refText\":\"#refText#\"}}";

    /// <summary>
    /// The take lengths below rest on this fixture's step of 1/64 second: a take of 3 seconds is
    /// over after 3 * 64 + 1 steps.
    /// </summary>
    private readonly AudioFixture _audio = new();
    private readonly List<ResultModel> _results = [];
    private readonly List<float> _levels = [];
    /// <summary>
    /// Filled from the wrapper's static handler, while results and levels come through the
    /// manager's events.
    /// </summary>
    private readonly List<SpeechErrorModel> _errors = [];

    public SpeechManagerTests()
    {
        LibskegnWrapper.InitConfig = Config;
        LibskegnWrapper.StartConfig = Template;
        Speech.OnResultEvent += _results.Add;
        Speech.SpeechSoundIntensity += _levels.Add;
    }

    public void Dispose() => _audio.Dispose();

    private static SpeechManager Speech => SpeechManager.Instance;

    /// <summary>
    /// Each saved take goes to this same path, so a test that checks for an untouched file has to
    /// compare it with an earlier state.
    /// </summary>
    private string RecordFile => Path.Combine(_audio.Persistent, "RecordFile.wav");

    private void Init()
    {
        Speech.Init();
        // The assignment replaces whatever handler was there, so it comes after the manager's Init
        // to be the one that stays.
        LibskegnWrapper.OnResultFailed = _errors.Add;
    }

    /// <summary>Collects, as copies, the frames the microphone hands out while the take listens.</summary>
    private static List<byte[]> WatchFrames()
    {
        var frames = new List<byte[]>();
        MicrophoneManager.Instance.OnFeedRecordData += f =>
        {
            // Without the copy, a buffer that is filled again would change frames already
            // collected. The check keeps the list equal to what the take itself records.
            if (Speech.IsListening) frames.Add(f.ToArray());
        };
        return frames;
    }

    /// <summary>Steps frames, giving the engine's scoring worker real time, until a result or an error has come.</summary>
    private void StepUntilAnswered(int results = 1) =>
        _audio.Harness.Host.StepUntilReal(() => _results.Count >= results || _errors.Count > 0, TimeSpan.FromSeconds(20), "the take's result");

    /// <summary>The spoken text followed by silence, so the take has sound for all its seconds.</summary>
    private static float[] Spoken(string text, int seconds) =>
        [.. SpokenAudio.Floats(SpokenAudio.Say(text)), .. new float[AudioFixture.Rate * seconds]];

    [Fact]
    public void ATakeEndsOnItsOwnAndIsSavedWholeAndScored()
    {
        // Five seconds of silence after the words keep the file from running out before the 3
        // second timer.
        _audio.UseFileMicrophone(Spoken("the cat sat", 5));
        Init();

        Speech.StartSpeech(3, SoundType.sent, "the cat sat");
        // Watching from here misses nothing, because no step has run since the start and frames
        // come only with steps.
        var frames = WatchFrames();
        Assert.True(Speech.IsListening);
        _audio.Step(3 * 64 + 1);

        Assert.False(Speech.IsListening);
        var file = File.ReadAllBytes(RecordFile);
        var n = frames.Count;
        // A frame is 2048 bytes, which is 1024 samples or 64 ms, so 3 seconds hold 46.9 frames.
        // The range allows for one lost at an edge.
        Assert.InRange(n, 45, 47);
        Assert.Equal(44 + 2048 * n, file.Length);
        Assert.Equal(36 + 2048 * n, BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(4)));
        Assert.Equal(2048 * n, BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(40)));
        Assert.Equal((1, 16000), (BinaryPrimitives.ReadInt16LittleEndian(file.AsSpan(22)), BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(24))));
        Assert.Equal(frames.SelectMany(f => f).ToArray(), file[44..]);
        // A successful save empties the buffer; after a failed write it keeps the take.
        Assert.Empty(Speech.waitConvertMp3);

        StepUntilAnswered();
        Assert.Empty(_errors);
        var result = Assert.Single(_results);
        // The engine must have scored just the saved frames: 46 of them would give "2.944".
        Assert.Equal((n * 0.064).ToString("0.000", System.Globalization.CultureInfo.InvariantCulture), result.duration);
        Assert.Equal(["the", "cat", "sat"], result.words.Select(w => w.word));
        Assert.InRange(result.overall, 80, 100);
        Assert.Equal(100, result.integrity);
        // Every word found, in order, inside the take.
        Assert.All(result.words, w => Assert.True(w.span.end > w.span.start, $"{w.word}: {w.span.start}-{w.span.end}"));
        Assert.True(result.words.Zip(result.words.Skip(1)).All(p => p.First.span.end <= p.Second.span.start));
        // Word spans are in milliseconds, as is n * 64, the length of the take.
        Assert.True(result.words[^1].span.end <= n * 64);
        Assert.NotEmpty(_levels);
    }

    [Fact]
    public void AHumIsNoReadingAndAReadingIsScoredOnTheWholePath()
    {
        var scores = new Dictionary<string, ResultModel>();
        foreach (var (name, samples) in new[]
        {
            ("hum", SpokenAudio.Floats(SpokenAudio.Synth(3, "sine 120", "vol", "0.3"))),
            ("reading", Spoken("one two three four", 2)),
        })
        {
            _audio.UseFileMicrophone(samples);
            // Closing the device makes the next take open the new file; otherwise the second round
            // could go on with the hum.
            MicrophoneManager.Instance.CloseMicrophone();
            Init();
            // The list is shared by both rounds, and Assert.Single needs it to hold only this
            // round's result.
            _results.Clear();
            Speech.StartSpeech(2, SoundType.sent, "one two three four");
            _audio.Step(2 * 64 + 3);
            StepUntilAnswered();
            scores[name] = Assert.Single(_results);
        }

        var hum = scores["hum"];
        // A hum is sound, so it does not get the "no microphone" error. It gets a normal result
        // with zero scores, and words that were not found have the span 0 to 0.
        Assert.Equal((0, 0, 0, 0), (hum.overall, hum.fluency, hum.integrity, hum.pronunciation));
        Assert.All(hum.words, w => Assert.Equal((0, 0, 0), (w.scores.overall, w.span.start, w.span.end)));
        Assert.InRange(scores["reading"].overall, 80, 100);
        Assert.Empty(_errors);
    }

    [Fact]
    public void EndingWithNoTakeRunningIsAnsweredWithNoRecording()
    {
        Init();
        _audio.Step();

        // The answer is an error record that comes with the following steps, not an exception, and
        // no file is made.
        Speech.EndSpeech();
        _audio.Step(2);

        var error = Assert.Single(_errors);
        Assert.Equal((SkegnEngine.ErrNoRecord, SkegnEngine.NoRecordingText), (error.errId, error.error));
        Assert.StartsWith("no recording", error.error);
        Assert.False(File.Exists(RecordFile));
        Assert.Empty(_results);
    }

    public static TheoryData<string, float[]?> SoundlessTakes => new()
    {
        { "no microphone", null },
        { "a microphone that gives only zeros", new float[AudioFixture.Rate * 3] },
    };

    [Theory]
    [MemberData(nameof(SoundlessTakes))]
    public void ATakeThatHeardNothingIsAnsweredWithNoMicrophone(string what, float[]? samples)
    {
        // Null stands for having no device at all. Both cases must end in the same error, though
        // the second one does deliver frames.
        if (samples is null) Microphone.UseFileDevice(null);
        else _audio.UseFileMicrophone(samples);
        Init();

        Speech.StartSpeech(1, SoundType.sent, "the cat sat");
        _audio.Step(64 + 3);
        StepUntilAnswered();

        var error = Assert.Single(_errors);
        Assert.True(error.error.StartsWith("no microphone", StringComparison.Ordinal), $"{what}: {error.error}");
        Assert.Equal(SkegnEngine.ErrNoSound, error.errId);
        Assert.Empty(_results);
        Assert.True(File.Exists(RecordFile), "the take is still saved");
    }

    [Fact]
    public void ACancelWhileTheTakeIsScoredDropsItsResult()
    {
        _audio.UseFileMicrophone(Spoken("the cat sat", 3));
        Init();
        Speech.StartSpeech(3, SoundType.sent, "the cat sat");
        _audio.Step(64);

        // Ending hands the take over for scoring and the cancel follows without a step between, so
        // the result is still on its way when it is dropped.
        Speech.EndSpeech();
        Speech.CancelSpeech();
        // Nothing is expected to come, so there is no event to wait for. The loop gives the worker
        // three real seconds and keeps stepping, so that a late result would be delivered and
        // noticed.
        var until = DateTime.UtcNow.AddSeconds(3);
        while (DateTime.UtcNow < until) { _audio.Step(); Thread.Sleep(5); }

        Assert.Empty(_results);
        Assert.Empty(_errors);
    }

    [Fact]
    public void AnEarlyEndSavesOnceAndTheTimerWritesNothingMore()
    {
        _audio.UseFileMicrophone(AudioFixture.Tone(16000 * 5));
        Init();
        Speech.StartSpeech(3, SoundType.word, "apple");
        _audio.Step(64);

        Speech.EndSpeech();
        var saved = File.ReadAllBytes(RecordFile);
        // The old write time serves as a marker: even a second save with the same bytes would
        // change it.
        File.SetLastWriteTimeUtc(RecordFile, new DateTime(2001, 1, 1, 0, 0, 0, DateTimeKind.Utc));
        // These steps carry the clock past the moment when the 3 second timer would have ended the
        // take.
        _audio.Step(3 * 64);
        // The take is already over, so this end is answered with ErrNoRecord and must not touch
        // the file.
        Speech.EndSpeech();
        // The take's score may come in before the frame that tells the second end there was nothing to end.
        _audio.Harness.Host.StepUntilReal(() => _results.Count > 0 && _errors.Count > 0, TimeSpan.FromSeconds(20), "the take's result and the second end's answer");

        Assert.Equal(saved, File.ReadAllBytes(RecordFile));
        Assert.Equal(new DateTime(2001, 1, 1, 0, 0, 0, DateTimeKind.Utc), File.GetLastWriteTimeUtc(RecordFile));
        Assert.Single(_results);
        Assert.Equal([SkegnEngine.ErrNoRecord], _errors.Select(e => e.errId));
    }

    [Fact]
    public void ATakeEndedBeforeAnyFrameIsAnEmptyWave()
    {
        _audio.UseFileMicrophone(AudioFixture.Tone(16000));
        Init();

        Speech.StartSpeech(3, SoundType.word, "apple");
        // No step has run, so no frame exists. The save still writes its 44 byte header, with a
        // data size of 0 and a RIFF size of 36.
        Speech.EndSpeech();

        var file = File.ReadAllBytes(RecordFile);
        Assert.Equal(44, file.Length);
        Assert.Equal((36, 0), (BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(4)), BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(40))));
    }

    [Fact]
    public void ACancelledTakeLeavesTheLastFileAndGetsNoResult()
    {
        _audio.UseFileMicrophone(AudioFixture.Tone(16000 * 5));
        Init();
        Speech.StartSpeech(1, SoundType.word, "apple");
        // The 1 second take ends on its own after 64 steps; the other steps are margin. Its file
        // is the one the cancelled take must leave alone.
        _audio.Step(70);
        StepUntilAnswered();
        var saved = File.ReadAllBytes(RecordFile);
        // Cleared so that the check for no results below speaks of the second take only.
        _results.Clear();

        Speech.StartSpeech(3, SoundType.word, "pear");
        _audio.Step(30);
        Speech.CancelSpeech();
        Speech.EndSpeech();
        // With the 30 steps before, this passes the 192 steps of the cancelled take, so a timer
        // left running would show itself.
        _audio.Step(4 * 64);

        Assert.Equal(saved, File.ReadAllBytes(RecordFile));
        Assert.Empty(_results);
        Assert.False(Speech.IsListening);
        // The end after the cancel has no take to end.
        Assert.Equal([SkegnEngine.ErrNoRecord], _errors.Select(e => e.errId));
    }

    [Fact]
    public void ASecondStartWhileListeningIsRefused()
    {
        _audio.UseFileMicrophone(AudioFixture.Tone(16000 * 5));
        Init();
        Speech.StartSpeech(2, SoundType.word, "apple");
        var frames = WatchFrames();

        // The refusal leaves the first take as it was: it still ends after its own 2 seconds, and
        // the file holds each frame watched since its start.
        Speech.StartSpeech(2, SoundType.word, "pear");
        _audio.Step(2 * 64 + 1);

        Assert.Contains(_audio.Logs.Texts(LogType.Warning), w => w.StartsWith("StartSpeech: a take is already running"));
        Assert.Equal(44 + 2048 * frames.Count, new FileInfo(RecordFile).Length);
    }

    [Fact]
    public void OnlyTheLatestResultOfAFrameIsDeliveredTheFrameAfter()
    {
        Init();
        var bridge = LibskegnWrapper.Instance;
        _audio.Step();

        // Results and levels are kept apart, each with its latest value only. The 1 and the 10 are
        // overwritten, and the levels that come later do not push out the result 2.
        bridge.HandleSpeechResultData("{\"result\":{\"overall\":1}}");
        bridge.HandleSpeechResultData("{\"result\":{\"overall\":2}}");
        bridge.HandleSpeechResultData("{\"vad_status\":1,\"sound_intensity\":10}");
        bridge.HandleSpeechResultData("{\"vad_status\":1,\"sound_intensity\":20}");
        // Handling a message only stores it; the event fires during the next step.
        Assert.Empty(_results);
        _audio.Step();

        Assert.Equal([2], _results.Select(r => r.overall));
        Assert.Equal([20f], _levels);
    }

    [Fact]
    public void AThrowingResultHandlerDoesNotStopTheDelivery()
    {
        Init();
        // The constructor's handler was subscribed earlier and so runs before this one. Added the
        // other way round, the throw would keep the result from the list.
        Speech.OnResultEvent += _ => throw new InvalidOperationException("handler broke");
        var bridge = LibskegnWrapper.Instance;

        bridge.HandleSpeechResultData("{\"result\":{\"overall\":1}}");
        _audio.Step();
        bridge.HandleSpeechResultData("{\"result\":{\"overall\":2}}");
        _audio.Step();

        Assert.Equal([1, 2], _results.Select(r => r.overall));
        // One log entry for each delivery shows that the failing handler stays subscribed and is
        // caught both times.
        Assert.Equal(2, _audio.Logs.Errors.Count(e => e.Contains("handler broke")));
    }

    [Theory]
    [InlineData("not json", "", 10001)]
    [InlineData("{\"appKey\":\"a\"}", "", 10002)]
    [InlineData(Config, "{\"request\":{\"coreType\":\"en.#coreType#.score\"}}", 10006)]
    [InlineData(Config, "[#coreType#]", 10004)]
    [InlineData(Config, "{\"coreType\":\"poem\",\"refText\":\"#refText#\"}", 10005)]
    public void BadConfigurationsAreAnsweredWithErrorRecords(string config, string template, int errId)
    {
        LibskegnWrapper.InitConfig = config;
        // An empty template in a row means the constructor's template stays in use.
        if (template.Length > 0) LibskegnWrapper.StartConfig = template;
        _audio.UseFileMicrophone(AudioFixture.Tone(16000 * 3));
        Init();

        Speech.StartSpeech(1, SoundType.word, "apple");
        _audio.Step(70);

        // Contains is used because one bad configuration may raise more than one error, as when a
        // failed Init is followed by a start.
        Assert.Contains(errId, _errors.Select(e => e.errId));
        Assert.Empty(_results);
    }

    [Fact]
    public void ARecordAfterTheEngineWasDeletedIsAnError()
    {
        _audio.UseFileMicrophone(AudioFixture.Tone(16000 * 3));
        Init();
        // This deletes the engine that Init made. The manager can still be called, and the start
        // below is answered with an error record instead of an exception.
        Speech.Dispose();

        Speech.StartSpeech(1, SoundType.word, "apple");
        _audio.Step(70);

        // Only the first error is compared, since later steps of the take may add others.
        Assert.Equal(10003, _errors.First().errId);
    }

    [Fact]
    public void AFailedWriteKeepsTheTakeAndLeavesNoFile()
    {
        var faulty = new FaultyFileSystem(FileSystem.Current);
        FileSystem.Current = faulty;
        _audio.UseFileMicrophone(AudioFixture.Tone(16000 * 3));
        Init();
        Speech.StartSpeech(1, SoundType.word, "apple");
        _audio.Step(32);
        // The fault is armed just before the save. A limit of 100 bytes lies beyond the 44 byte
        // header, so the write breaks off inside the samples and a half-written file would be left
        // if it were not removed.
        faulty.FailWritesUnder(_audio.Persistent, WriteFault.DiskFull, afterBytes: 100);

        Speech.EndSpeech();

        Assert.Contains(_audio.Logs.Errors, e => e.StartsWith("SaveRecordDataToFile, fileStream Write Error: "));
        Assert.False(File.Exists(RecordFile));
        Assert.NotEmpty(Speech.waitConvertMp3);
        // The buffer still holds whole frames, so nothing was cut from it by the part that had
        // been written.
        Assert.Equal(0, Speech.waitConvertMp3.Count % 2048);
    }

    [Fact]
    public void ARealisticResultReadsEveryField()
    {
        // The message has fields the model does not know, "unknown" and "extra", which must be
        // skipped without harm, and empty lists for the second word's stress and phone spans.
        const string message = """
            {"applicationId":"app","tokenId":"tok","recordId":"rec","dtLastResponse":"2024-03-05 09:07:02:100","eof":1,"refText":"Good morning","unknown":{"x":1},
             "result":{"overall":78,"fluency":80,"integrity":100,"rhythm":70,"pronunciation":75,"duration":"1.920","kernel_version":"k1","resource_version":"r1","rear_tone":"fall","extra":[1,2],
              "words":[{"word":"Good","charType":0,"span":{"start":10,"end":45},"scores":{"overall":81,"pronunciation":82,"prominence":60,"stress":[{"phonetic":"gʊd","spell":"good","stress":1}]},
                        "phonemes":{"phoneme":"g","pronunciation":"90","span":[{"start":10,"end":20}]}},
                       {"word":"morning","charType":0,"span":{"start":50,"end":120},"scores":{"overall":70,"pronunciation":71,"prominence":40,"stress":[]},"phonemes":{"phoneme":"m","pronunciation":"65","span":[]}}]}}
            """;
        SpeechMessageModel? model = null;
        // This replaces the handler directly and skips Init, so the model arrives during the call
        // and no step is needed.
        LibskegnWrapper.OnResultSucc = m => model = m;

        LibskegnWrapper.Instance.HandleSpeechResultData(message);

        Assert.NotNull(model);
        Assert.Equal(("app", "tok", "rec", "2024-03-05 09:07:02:100", 1, "Good morning"),
            (model.applicationId, model.tokenId, model.recordId, model.dtLastResponse, model.eof, model.refText));
        var r = model.result;
        Assert.Equal((78, 80, 100, 70, 75, "1.920", "k1", "r1", "fall"),
            (r.overall, r.fluency, r.integrity, r.rhythm, r.pronunciation, r.duration, r.kernel_version, r.resource_version, r.rear_tone));
        var good = r.words[0];
        Assert.Equal(("Good", 0, 10, 45), (good.word, good.charType, good.span.start, good.span.end));
        Assert.Equal((81, 82, 60), (good.scores.overall, good.scores.pronunciation, good.scores.prominence));
        Assert.Equal(("gʊd", "good", 1), (good.scores.stress[0].phonetic, good.scores.stress[0].spell, good.scores.stress[0].stress));
        Assert.Equal(("g", "90", 10, 20), (good.phonemes.phoneme, good.phonemes.pronunciation, good.phonemes.span[0].start, good.phonemes.span[0].end));
        Assert.Equal(("morning", 70), (r.words[1].word, r.words[1].scores.overall));
    }
}
