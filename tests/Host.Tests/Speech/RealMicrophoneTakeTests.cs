/*
 * Runs takes through the real capture path, with samples written into PulseAudio's pipe and read
 * back through OpenAL. One test sends a known number pattern and follows it sample by sample into
 * the microphone's frames and the saved WAV file. The other sends spoken words and checks the
 * engine's whole answer, down to the phones. Both start a 60 second take, feed the pipe, step the
 * host in real time until the data has arrived, and then end the take themselves. The pipe is
 * claimed before the audio fixture is built and released after it.
 */
using System.Buffers.Binary;
using Engine;
using Engine.Desktop;
using Host.Tests.Audio;
using Skegn;
using TestKit;

namespace Host.Tests.Speech;

/// <summary>A take on the real capture path: OpenAL reading PulseAudio's pipe source, which the test feeds.</summary>
public sealed class RealMicrophoneTakeTests : IDisposable
{
    /// <summary>
    /// In samples: 8000 are half a second at 16 kHz, or 7.8 frames of 1024 samples, so the pattern
    /// crosses frame borders and ends inside a frame.
    /// </summary>
    private const int Count = 8000;

    /// <summary>
    /// Field initialisers run in the order written, so the pipe is claimed before the fixture
    /// exists. Keep this field first.
    /// </summary>
    private readonly IDisposable _pipe = PipeMicrophoneFactAttribute.Claim();

    private readonly AudioFixture _audio = new(delta: 1f / 60);

    public RealMicrophoneTakeTests()
    {
        // The device layer is chosen before Install, which is then allowed to open a real device.
        AudioSystem.Devices = new OpenAlSound();
        AudioSystem.Install(allowDevice: true);
    }

    public void Dispose()
    {
        try
        {
            // The finally block gives the pipe back even if the fixture throws while closing, so a
            // later test can still claim it.
            _audio.Dispose();
        }
        finally
        {
            _pipe.Dispose();
        }
    }

    /// <summary>Never silent and never repeating within the block, so its place and order are plain.</summary>
    private static short Pattern(int k) => (short)(1000 + k * 7919 % 20000);

    /// <summary>The bytes the frame cutter makes of a captured sample (the device gives s/32768).</summary>
    private static short Expected(short s) => (short)(int)(s / 32768f * 32767f);

    [PipeMicrophoneFact]
    public void SamplesWrittenIntoThePipeReachTheFramesAndTheSavedTake()
    {
        LibskegnWrapper.InitConfig = "{\"appKey\":\"a\",\"secretKey\":\"s\"}";
        LibskegnWrapper.StartConfig = "{\"coreType\":\"#coreType#\",\"refText\":\"#refText#\"}";
        var results = new List<ResultModel>();
        SpeechManager.Instance.OnResultEvent += results.Add;
        SpeechManager.Instance.Init();
        // Sixty seconds is far more than the 20 second waits below, so the take's own timer does
        // not end it first.
        SpeechManager.Instance.StartSpeech(60, SoundType.sent, "hello world");
        var frames = new List<byte[]>();
        MicrophoneManager.Instance.OnFeedRecordData += f =>
        {
            // The copy keeps each frame as it was when handed out, and the check leaves out frames
            // that are not part of the take.
            if (SpeechManager.Instance.IsListening) frames.Add(f.ToArray());
        };

        // Silence after the pattern completes the frame its last samples fall in; the pipe gives nothing more.
        var bytes = new byte[(Count + 2048) * 2];
        // The pattern starts 1000, 8919, 16838, 4757. It stays between 1000 and 20999, inside the
        // range of a short, and 7919 shares no factor with 20000, so no value returns within the
        // 8000 samples.
        for (var k = 0; k < Count; k++) BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(k * 2), Pattern(k));
        // PulseAudio holds the FIFO open for reading and writing, so this open never waits for a reader.
        using (var pipe = new FileStream(PipeMicrophoneFactAttribute.PipePath!, FileMode.Open, FileAccess.Write))
            pipe.Write(bytes);

        var start = -1;
        // The capture may hold other samples before the pattern, so its start is searched for anew
        // on each step. The wait ends once 16000 bytes, two for each sample, follow that start.
        _audio.Harness.Host.StepUntilReal(() =>
        {
            var fed = frames.SelectMany(f => f).ToArray();
            start = Find(fed);
            return start >= 0 && fed.Length >= start + Count * 2;
        }, TimeSpan.FromSeconds(20), "the written samples reach the frames");
        SpeechManager.Instance.EndSpeech();

        var stream = frames.SelectMany(f => f).ToArray();
        Assert.All(frames, f => Assert.Equal(2048, f.Length));
        for (var k = 0; k < Count; k++)
        {
            // The round trip through float loses a little: 1000 / 32768 * 32767 is 999.97, which
            // the cast cuts to 999. The samples are therefore compared with Expected and not with
            // the written values.
            var got = BinaryPrimitives.ReadInt16LittleEndian(stream.AsSpan(start + k * 2));
            Assert.True(got == Expected(Pattern(k)), $"sample {k}: {got}, not {Expected(Pattern(k))}");
        }

        var file = File.ReadAllBytes(SpeechManager.Instance.RecordPath);
        // Offset 40 holds the size of the sample data and offset 4 that size plus 36, the header
        // bytes that come after the field. The samples begin at byte 44.
        Assert.Equal(2048 * frames.Count, BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(40)));
        Assert.Equal(36 + 2048 * frames.Count, BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(4)));
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(file, 0, 4));
        Assert.Equal(stream, file[44..]);

        _audio.Harness.Host.StepUntilReal(() => results.Count > 0, TimeSpan.FromSeconds(20), "the take's result");
        Assert.Single(results);
    }

    [PipeMicrophoneFact]
    public void AReadingSpokenIntoThePipeIsScoredWordByWord()
    {
        const string sentence = "the cat sat on the mat";
        LibskegnWrapper.InitConfig = "{\"appKey\":\"a\",\"secretKey\":\"s\"}";
        LibskegnWrapper.StartConfig = "{\"request\":{\"coreType\":\"en.#coreType#.score\",\"refText\":\"#refText#\"}}";
        var results = new List<ResultModel>();
        var messages = new List<SpeechMessageModel>();
        var errors = new List<SpeechErrorModel>();
        SpeechManager.Instance.OnResultEvent += results.Add;
        SpeechManager.Instance.Init();
        // Init has put the manager's own handler here. Wrapping it records the whole message and
        // still passes it on, without which OnResultEvent would not fire. This must therefore stay
        // after Init.
        var keep = LibskegnWrapper.OnResultSucc!;
        LibskegnWrapper.OnResultSucc = m => { messages.Add(m); keep(m); };
        LibskegnWrapper.OnResultFailed = errors.Add;

        SpeechManager.Instance.StartSpeech(60, SoundType.sent, sentence);
        var reading = SpokenAudio.Say(sentence);
        // Silence after the reading completes the frame its last samples fall in; the pipe gives nothing more.
        var feeding = PipeMicrophoneFactAttribute.Feed(SpokenAudio.Bytes([.. reading, .. new short[4096]]), () => SpeechManager.Instance.waitConvertMp3.Count);
        // The target is a byte count: the task's result plus two bytes for each sample of the
        // reading. A faulted feed also ends the wait, so that the next line throws its real error
        // instead of a timeout hiding it.
        _audio.Harness.Host.StepUntilReal(() => feeding.IsFaulted || (feeding.IsCompletedSuccessfully && SpeechManager.Instance.waitConvertMp3.Count >= feeding.GetAwaiter().GetResult() + reading.Length * 2),
            TimeSpan.FromSeconds(20), "the reading reaches the take");
        feeding.GetAwaiter().GetResult();
        SpeechManager.Instance.EndSpeech();
        _audio.Harness.Host.StepUntilReal(() => results.Count > 0 || errors.Count > 0, TimeSpan.FromSeconds(20), "the take's result");

        Assert.Empty(errors);
        var message = Assert.Single(messages);
        // The event hands on the same result object that the message holds, not a rebuilt one.
        Assert.Same(message.result, Assert.Single(results));
        Assert.False(string.IsNullOrEmpty(message.tokenId));
        Assert.Equal((message.tokenId, 1, sentence), (message.recordId, message.eof, message.refText));
        Assert.Matches(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d:\d{3}$", message.dtLastResponse);
        var result = message.result;
        Assert.InRange(result.overall, 80, 100);
        Assert.InRange(result.pronunciation, 70, 100);
        Assert.InRange(result.fluency, 70, 100);
        Assert.Equal(100, result.integrity);
        Assert.InRange(result.rhythm, 1, 100);
        var seconds = double.Parse(result.duration, System.Globalization.CultureInfo.InvariantCulture);
        // The take is longer than the reading because it also holds the silence around it, and 1.5
        // seconds are allowed for that.
        Assert.InRange(seconds, reading.Length / 16000.0, reading.Length / 16000.0 + 1.5);
        Assert.False(string.IsNullOrEmpty(result.kernel_version));
        Assert.False(string.IsNullOrEmpty(result.resource_version));
        Assert.Equal(sentence.Split(' '), result.words.Select(w => w.word));
        // Holds the end of the word before. Each word must start at or after it, so spans may
        // touch but not overlap or go backwards.
        var end = 0;
        foreach (var w in result.words)
        {
            Assert.Equal(0, w.charType);
            Assert.True(w.span.start >= end && w.span.end > w.span.start, $"{w.word}: {w.span.start}-{w.span.end} after {end}");
            end = w.span.end;
            Assert.InRange(w.scores.overall, 40, 100);
            Assert.Equal(w.scores.overall, w.scores.pronunciation);
            Assert.InRange(w.scores.prominence, 0, 100);
            var stress = Assert.Single(w.scores.stress);
            Assert.Equal((w.phonemes.phoneme, w.word), (stress.phonetic, stress.spell));
            // The phones are one string split by spaces, and the scores and spans run parallel to
            // it, one for each phone. The word's span runs from its first phone's start to its
            // last phone's end.
            var phones = w.phonemes.phoneme.Split(' ');
            Assert.Equal(phones.Length, w.phonemes.pronunciation.Split(' ').Length);
            Assert.Equal(phones.Length, w.phonemes.span.Count);
            Assert.Equal((w.span.start, w.span.end), (w.phonemes.span[0].start, w.phonemes.span[^1].end));
        }
        // Spans are in milliseconds and the duration in seconds, hence the factor.
        Assert.True(end <= seconds * 1000);
    }

    /// <summary>
    /// Returns the byte offset of the first three samples in a row that match the pattern's start,
    /// 999, 8918 and 16837 after conversion, or -1. It moves two bytes at a time to stay on sample
    /// borders, and input shorter than six bytes gives -1.
    /// </summary>
    private static int Find(byte[] fed)
    {
        for (var i = 0; i + 6 <= fed.Length; i += 2)
            if (BinaryPrimitives.ReadInt16LittleEndian(fed.AsSpan(i)) == Expected(Pattern(0))
                && BinaryPrimitives.ReadInt16LittleEndian(fed.AsSpan(i + 2)) == Expected(Pattern(1))
                && BinaryPrimitives.ReadInt16LittleEndian(fed.AsSpan(i + 4)) == Expected(Pattern(2)))
                return i;
        return -1;
    }
}
