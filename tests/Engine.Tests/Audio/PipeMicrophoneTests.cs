/*
 * Checks recording and playback against a real audio server. The recording test writes a known run
 * of 16-bit samples into the server's pipe and steps the host until the same run shows up in the
 * looping clip. The playback test watches a short clip start, hold its position while paused, and
 * finish. Both need the claim on the pipe and the host, which are set up before each test and
 * released in Dispose.
 */
using Engine.Desktop;
using TestKit;

namespace Engine.Tests.Audio;

/// <summary>The real device paths: OpenAL reading PulseAudio's pipe source, which the test feeds,
/// and playing into PulseAudio's null sink.</summary>
public class PipeMicrophoneTests : IDisposable
{
    private const int Rate = 16000;
    /// <summary>
    /// Must not exceed 20000: Pattern starts over after that many steps, since 7919 and 20000 share
    /// no factor.
    /// </summary>
    private const int Count = 8000;

    /// <summary>
    /// Declared before _host because field initialisers run in textual order, so the claim is held
    /// before the audio system is installed.
    /// </summary>
    private readonly IDisposable _pipe = PipeMicrophoneFactAttribute.Claim();

    private readonly HeadlessHost _host = new(install: () =>
    {
        AudioSystem.Devices = new OpenAlSound();
        AudioSystem.Install(allowDevice: true);
    });

    /// <summary>Never silent and never repeating within the block, so its place and order are plain.</summary>
    private static short Pattern(int k) => (short)(1000 + k * 7919 % 20000);

    [PipeMicrophoneFact]
    public void SamplesWrittenIntoThePipeArriveInOrder()
    {
        Assert.NotEmpty(Microphone.Devices);
        var clip = Microphone.Start(null, true, 5, Rate);
        Assert.NotNull(clip);
        Assert.True(Microphone.IsRecording(null));

        var bytes = new byte[Count * 2];
        for (var k = 0; k < Count; k++) BitConverter.TryWriteBytes(bytes.AsSpan(k * 2), Pattern(k));
        // PulseAudio holds the FIFO open for reading and writing, so this open never waits for a reader.
        using (var pipe = new FileStream(PipeMicrophoneFactAttribute.PipePath!, FileMode.Open, FileAccess.Write))
            pipe.Write(bytes);

        var data = new float[clip.Samples];
        var start = -1;
        // Samples can arrive in portions, so finding the start is not enough: the last one,
        // Pattern(7999) = 5081, must be there too.
        _host.StepUntilReal(() =>
        {
            clip.GetData(data, 0);
            start = Find(data);
            return start >= 0 && Sample(data, start + Count - 1) == Pattern(Count - 1);
        }, TimeSpan.FromSeconds(20), "the written samples reach the clip");

        for (var k = 0; k < Count; k++)
            Assert.True(Sample(data, start + k) == Pattern(k), $"sample {k} at clip position {(start + k) % data.Length}: {Sample(data, start + k)}, not {Pattern(k)}");
        var position = Microphone.GetPosition(null);
        Assert.InRange(position, 0, clip.Samples - 1);
    }

    [PipeMicrophoneFact]
    public void ASoundPlaysThroughTheDeviceToItsEnd()
    {
        Assert.NotNull(AudioSystem.DeviceName);
        var source = new SceneObject("Speaker").AddComponent<AudioSource>();
        source.Clip = AudioClip.Create("short", 4000, 1, Rate);
        source.Play();

        _host.StepUntilReal(() => source.TimeSamples > 0, TimeSpan.FromSeconds(10), "the device plays");
        source.Pause();
        var held = source.TimeSamples;
        _host.Step(3);
        Thread.Sleep(50);
        Assert.Equal((held, false), (source.TimeSamples, source.IsPlaying));

        source.UnPause();
        _host.StepUntilReal(() => !source.IsPlaying, TimeSpan.FromSeconds(10), "the clip ends");
        Assert.Equal(0f, source.Time);
    }

    /// <summary>
    /// The clip loops, so the run may cross its end and the index has to wrap. Scaling by 32768 and
    /// rounding turns 1000/32768 back into 1000.
    /// </summary>
    private static int Sample(float[] data, int at) => (int)Math.Round(data[at % data.Length] * 32768);

    private static int Find(float[] data)
    {
        for (var i = 0; i < data.Length; i++)
            if (Sample(data, i) == Pattern(0) && Sample(data, i + 1) == Pattern(1) && Sample(data, i + 2) == Pattern(2)) return i;
        return -1;
    }

    public void Dispose()
    {
        try
        {
            _host.Dispose();
            AudioSystem.Shutdown();
        }
        finally
        {
            _pipe.Dispose();
        }
    }
}
