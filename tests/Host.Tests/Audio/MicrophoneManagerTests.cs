/*
 * Feeds the microphone from a file of rising samples and checks how MicrophoneManager cuts the
 * capture into frames for its subscribers. A test opens the microphone, subscribes Collect and
 * steps the host; the samples fed per step are the frame time multiplied by 16000. Because the
 * samples rise steadily, a lost, doubled or swapped one shows up when the collected bytes are
 * compared with Samples. The last tests cover the mute switch, the level meter and the developer
 * check.
 */
using Engine;

namespace Host.Tests.Audio;

/// <summary>The frame cutter on the file-fed microphone: sample k of the file is k x 1e-5, so frames show their samples' places.</summary>
public sealed class MicrophoneManagerTests : IDisposable
{
    /// <summary>
    /// Counted in samples; at 16 bits each, a frame is 2048 bytes.
    /// </summary>
    private const int Frame = 1024;

    private readonly AudioFixture _audio = new();
    private readonly List<byte[]> _frames = [];

    public MicrophoneManagerTests() => _audio.UseFileMicrophone(AudioFixture.Ramp(40000));

    public void Dispose() => _audio.Dispose();

    private static MicrophoneManager Mic => MicrophoneManager.Instance;

    /// <summary>
    /// The copy is needed because the manager reuses one array for its frames; without it each list
    /// entry would show the latest frame.
    /// </summary>
    private void Collect(byte[] frame) => _frames.Add(frame.ToArray());

    private static byte[] Samples(int first, int count) => AudioFixture.Pcm(AudioFixture.Ramp(first + count).Skip(first));

    [Theory]
    // 250 samples a frame: 1000 fed make no frame, 1250 make exactly one.
    [InlineData(1f / 64, 5, 4, 0)]
    [InlineData(1f / 64, 5, 5, 1)]
    [InlineData(3f / 16, 5, 1, 2)]
    // 375 samples a frame on a 1 s (16000-sample) clip: 22500 samples wrap the clip mid-step.
    [InlineData(3f / 128, 1, 60, 21)]
    public void FramesHoldEverySampleOnceAndInOrder(float delta, int micSeconds, int steps, int frames)
    {
        // The frame time decides the cut: 3/16 s feeds 3000 samples in one step, enough for two
        // frames with 952 left waiting.
        _audio.Harness.Host.Delta = delta;
        Mic.OpenMicrophone(micSeconds);
        Mic.OnFeedRecordData += Collect;

        // In the wrapping case 60 steps feed 22500 samples, which hold 21 whole frames (21504), so
        // the cutter must read on from the clip's start after sample 16000.
        _audio.Step(steps);

        Assert.Equal(micSeconds * AudioFixture.Rate, Mic.MicLength);
        Assert.Equal(frames, _frames.Count);
        Assert.Equal(Samples(0, frames * Frame), _frames.SelectMany(f => f).ToArray());
    }

    [Fact]
    public void Reopening_keeps_subscribers_and_starts_with_no_leftover_samples()
    {
        Mic.OpenMicrophone();
        Mic.OnFeedRecordData += Collect;
        _audio.Step(5);
        Assert.Single(_frames);

        Mic.CloseMicrophone();
        Assert.Equal((0, null), (Mic.MicLength, Mic.MicRecordClip));
        // Stepping while closed must bring no frame, though the subscriber is still attached.
        _audio.Step(5);
        Assert.Single(_frames);
        Mic.OpenMicrophone();
        _audio.Step(5);

        // The subscriber hears the new capture without subscribing again, and it starts the file again:
        // none of the first capture's 226 leftover samples come first.
        Assert.Equal(2, _frames.Count);
        // The count alone would not show leftovers, as 226 + 1250 samples also make just one
        // frame. The content does, since it must begin at sample 0.
        Assert.Equal(Samples(0, Frame), _frames[1]);
    }

    [Fact]
    public void ASecondOpenKeepsTheFirstCapture()
    {
        Mic.OpenMicrophone();
        var clip = Mic.MicRecordClip;
        Mic.OnFeedRecordData += Collect;
        // Three steps feed 750 samples, too few for a frame. The two steps after the second open
        // complete it only if the first capture runs on; a fresh one would have 500.
        _audio.Step(3);

        Mic.OpenMicrophone(2);
        _audio.Step(2);

        Assert.Same(clip, Mic.MicRecordClip);
        Assert.Equal(5 * AudioFixture.Rate, Mic.MicLength);
        Assert.Equal(Samples(0, Frame), Assert.Single(_frames));
    }

    [Fact]
    public void AThrowingSubscriberIsLoggedAndTheOthersStillGetEveryFrame()
    {
        _audio.Harness.Host.Delta = 3f / 16;
        byte[]? kept = null;
        Mic.OpenMicrophone();
        // The throwing subscriber comes first, so the later ones are served only if its exception
        // is caught by itself. Two frames are cut in the step, hence two logged errors.
        Mic.OnFeedRecordData += _ => throw new InvalidOperationException("subscriber broke");
        // Keeps the array handed over with the first frame, without a copy, to show what happens
        // to it when the second is cut.
        Mic.OnFeedRecordData += f => kept ??= f;
        Mic.OnFeedRecordData += Collect;

        _audio.Step(1);

        Assert.Equal(2, _frames.Count);
        Assert.Equal(2, _audio.Logs.Errors.Count(e => e.StartsWith("OnFeedRecordData, Error: ") && e.Contains("subscriber broke")));
        // The frame array is one buffer: a subscriber that kept it sees the latest frame.
        Assert.Equal(_frames[1], kept);
    }

    [Fact]
    public void OpeningWithNoMicrophoneStaysClosed()
    {
        // Takes the recording device away, so the open has to fail with a warning and leave length
        // and clip unset.
        Microphone.UseFileDevice(null);

        Mic.OpenMicrophone();

        Assert.Equal((0, null), (Mic.MicLength, Mic.MicRecordClip));
        Assert.Contains(_audio.Logs.Texts(LogType.Warning), w => w.Contains("no recording device"));
    }

    /// <summary>
    /// The message is text that is read as a bool, and letter case does not matter.
    /// </summary>
    [Theory]
    [InlineData("True", true)]
    [InlineData("false", false)]
    public void TheMuteSwitchMessageRaisesItsEvent(string message, bool muted)
    {
        var heard = new List<bool>();
        MuteSwitchDetector.Instance.onMuteSwitchChanged!.AddListener(heard.Add);

        MuteSwitchDetector.Instance.OnMuteStateChanged(message);

        Assert.Equal([muted], heard);
        Assert.False(MuteSwitchDetector.Instance.isMuted);
    }

    [Fact]
    public void AMuteSwitchMessageThatIsNoBoolThrowsAndRaisesNothing()
    {
        var heard = new List<bool>();
        MuteSwitchDetector.Instance.onMuteSwitchChanged!.AddListener(heard.Add);

        Assert.Throws<FormatException>(() => MuteSwitchDetector.Instance.OnMuteStateChanged("maybe"));
        Assert.Empty(heard);
    }

    [Fact]
    public void TheLevelMeterReadsThePositivePeakBehindTheWritePosition()
    {
        // The loudest values are negative, -0.8 and then -0.6, so a meter that went by magnitude
        // would not give the expected 0.25.
        _audio.UseFileMicrophone([.. Enumerable.Repeat(-0.8f, 2000), .. Enumerable.Range(0, 40000).Select(k => k % 2 == 0 ? 0.25f : -0.6f)], rate: 44100);
        Assert.Equal(0f, UIMicrophoneCtl.GetVolume());

        UIMicrophoneCtl.StartMicrophone();
        // Two steps of 1/64 s cover about 1378 samples at 44100, still within the 2000 negative
        // ones, so the positive peak is 0.
        _audio.Step(2);
        Assert.Equal(0f, UIMicrophoneCtl.GetVolume());
        _audio.Step(10);
        Assert.Equal(0.25f, UIMicrophoneCtl.GetVolume());

        UIMicrophoneCtl.EndMicrophone();
        Assert.Equal(0f, UIMicrophoneCtl.GetVolume());
    }

    [Fact]
    public void TheDeveloperCheckWritesTheCutFramesInsideTheAppFolder()
    {
        var clip = BuiltInSounds.Add("RecordFile", 1f);
        Mic.OnFeedRecordData += Collect;

        Mic.RunTest();
        _audio.Step(40);

        var written = File.ReadAllBytes(Path.Combine(_audio.Persistent, "test.wav"));
        var samples = new float[clip.Samples];
        clip.GetData(samples, 0);
        // The file holds whole frames only, so a tail shorter than 1024 samples may be absent; the
        // next check compares just as many samples as were written.
        Assert.True(written.Length > 0 && written.Length % (Frame * 2) == 0);
        Assert.Equal(AudioFixture.Pcm(samples.Take(written.Length / 2)), written);
        // The check's frames go to the file and must not reach a normal subscriber.
        Assert.Empty(_frames);
    }
}
