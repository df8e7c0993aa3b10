using System.Buffers.Binary;
using Engine;
using Host.Tests.TestSupport;
using Platform.Plugins.Skegn;
using Skegn;
using TestKit;

namespace Host.Tests.Audio;

/// <summary>
/// A fresh host for a sound test: the harness's engine and app folders, frames of a fixed delta, the
/// simulated speech plug-in known to the Java runtime and the speech bridge's static state cleared.
/// </summary>
public sealed class AudioFixture : IDisposable
{
    public const int Rate = 16000;

    public AudioFixture(float delta = 1f / 64f)
    {
        ResetSpeechStatics();
        Harness = new HostHarness();
        Harness.Host.Delta = delta;
        SkegnManager.Register();
    }

    public HostHarness Harness { get; }

    public TestKit.LogCapture Logs => Harness.Logs;

    public string Persistent => AppFolders.PersistentDataPath;

    public void Step(int frames = 1) => Harness.Step(frames);

    /// <summary>Makes a WAV file of 32-bit float samples the microphone.</summary>
    public void UseFileMicrophone(float[] samples, int rate = Rate, bool loop = false)
    {
        var path = Path.Combine(Harness.Root, $"mic-{Guid.NewGuid():N}.wav");
        File.WriteAllBytes(path, FloatWav(samples, rate));
        Microphone.UseFileDevice(path, loop);
    }

    /// <summary>Sample k is k x 1e-5, so a sample's value tells its place.</summary>
    public static float[] Ramp(int count) => Enumerable.Range(0, count).Select(k => k * 1e-5f).ToArray();

    public static float[] Tone(int count, float amplitude = 0.3f, float hz = 220f) =>
        Enumerable.Range(0, count).Select(k => amplitude * MathF.Sin(2 * MathF.PI * hz * k / Rate)).ToArray();

    /// <summary>The PCM16 bytes the frame cutter makes of these samples.</summary>
    public static byte[] Pcm(IEnumerable<float> samples)
    {
        var values = samples.ToArray();
        var bytes = new byte[values.Length * 2];
        for (var i = 0; i < values.Length; i++) BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(i * 2), (short)(int)(values[i] * 32767f));
        return bytes;
    }

    public static AudioClip Clip(string name, float seconds, int rate = Rate)
    {
        var clip = AudioClip.Create(name, (int)(seconds * rate), 1, rate);
        clip.SetData(Tone(clip.Samples), 0);
        return clip;
    }

    public static byte[] FloatWav(float[] samples, int rate) => WavBytes.Make(samples, channels: 1, rate, bits: 32, isFloat: true);

    private static void ResetSpeechStatics()
    {
        LibskegnWrapper.OnResultSucc = null;
        LibskegnWrapper.OnResultFailed = null;
        LibskegnWrapper.LibskegonSoundIntensity = null;
        LibskegnWrapper.InitConfig = "";
        LibskegnWrapper.StartConfig = "";
        ExtendAudioClip.buffer = new float[128];
        UIMicrophoneCtl.device = "";
        UIMicrophoneCtl.micRecord = null;
    }

    public void Dispose()
    {
        Harness.Dispose();
        ResetSpeechStatics();
    }
}
