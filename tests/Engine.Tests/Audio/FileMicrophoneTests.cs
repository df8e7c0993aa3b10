/*
 * Checks the microphone that plays a WAV file in place of a real device. A test writes a ramp
 * file, names it with `UseFileDevice`, starts a recording, and steps frames with `Play` to deliver
 * samples at the recording rate. Every ramp sample has its own value, so comparing clip contents
 * with `Ramp` shows which file sample landed where, and 0 means silence or not yet written.
 */
using TestKit;

namespace Engine.Tests.Audio;

public class FileMicrophoneTests : AudioTestHost
{
    private readonly string _dir = Directory.CreateTempSubdirectory("mic").FullName;

    /// <summary>A file whose sample k is (k + 1) x 1e-5: each sample tells where it came from.</summary>
    private string RampFile(int samples, int rate = 16000, int channels = 1)
    {
        // All channels of a frame get the same value, so mixing them to mono gives the ramp back.
        var values = new float[samples * channels];
        for (var k = 0; k < samples; k++)
            for (var c = 0; c < channels; c++) values[k * channels + c] = (k + 1) * 1e-5f;
        var path = Path.Combine(_dir, $"ramp{samples}-{rate}-{channels}.wav");
        // Stored as 32-bit float because the steps of 1e-5 are finer than a 16-bit step of about
        // 3e-5, which would merge neighbours.
        File.WriteAllBytes(path, WavBytes.Make(values, channels, rate, 32, isFloat: true));
        return path;
    }

    /// <summary>
    /// The value expected for file sample k; the + 1 keeps sample 0 apart from silence.
    /// </summary>
    private static float Ramp(long k) => (k + 1) * 1e-5f;

    private static float[] Read(AudioClip clip)
    {
        var data = new float[clip.Samples];
        clip.GetData(data, 0);
        return data;
    }

    [Fact]
    public void TheFileIsTheOnlyDevice()
    {
        Microphone.UseFileDevice(RampFile(100));
        Assert.Equal([Microphone.FileDeviceName], Microphone.Devices);
        Assert.Throws<ArgumentException>(() => Microphone.Start("Built-in Microphone", true, 1, 16000));
        Microphone.GetDeviceCaps(null, out var min, out var max);
        Assert.Equal((0, 0), (min, max));
    }

    [Fact]
    public void ALoopingRecordingWrapsItsWritePositionAndKeepsTheOrder()
    {
        // The file lasts 1.5 s and the clip 1 s, so the recording wraps while the file is still
        // playing.
        Microphone.UseFileDevice(RampFile(24000), loopFile: false);
        var clip = Microphone.Start(null, true, 1, 16000)!;
        Assert.Equal(("Microphone", 16000, 1, 16000), (clip.Name, clip.Samples, clip.Channels, clip.Frequency));
        Assert.True(Microphone.IsRecording(null));
        Assert.Equal(0, Microphone.GetPosition(null));

        Play(0.5f);
        Assert.Equal(8000, Microphone.GetPosition(Microphone.FileDeviceName));
        var data = Read(clip);
        Assert.Equal(Ramp(7999), data[7999]);
        Assert.Equal(0f, data[8000]);

        // 1.5 s in all is 24000 samples, and 24000 - 16000 puts the write position back at 8000.
        Play(1f);
        // 24000 samples delivered, then silence: the head was overwritten by the file's tail and the pad.
        Assert.Equal(8000, Microphone.GetPosition(null));
        data = Read(clip);
        for (var i = 0; i < 16000; i++)
        {
            // The first half holds the second pass, file samples 16000 to 23999; the second half
            // still holds the first pass.
            long k = i < 8000 ? 16000 + i : i;
            Assert.True(Ramp(k) == data[i], $"sample {i} should come from file sample {k}, got {data[i]}");
        }

        // Another 8000 samples, all silence now, overwrite the second half only.
        Play(0.5f);
        data = Read(clip);
        Assert.Equal((Ramp(17000), 0f), (data[1000], data[9000]));
    }

    [Fact]
    public void ANonLoopingRecordingStopsWhenTheClipIsFull()
    {
        Microphone.UseFileDevice(RampFile(1000));
        var clip = Microphone.Start(null, false, 1, 16000)!;

        // One frame longer than the clip, so the recording has filled it and stopped.
        Play(1.125f);

        Assert.False(Microphone.IsRecording(null));
        Assert.Equal(0, Microphone.GetPosition(null));
        var data = Read(clip);
        // The file loops into the clip.
        Assert.Equal(Ramp(0), data[1000]);
        Assert.Equal(Ramp(999), data[15999]);
    }

    [Fact]
    public void TheFileIsMixedToMonoAndResampled()
    {
        // Going from 8000 to 16000 Hz puts file sample n at clip sample 2n, with the average of
        // its neighbours between: clip sample 20 is file sample 10, and 21 lies halfway to 11.
        Microphone.UseFileDevice(RampFile(8000, rate: 8000, channels: 2), loopFile: false);
        var clip = Microphone.Start(null, true, 2, 16000)!;

        Play(0.5f);

        var data = Read(clip);
        Assert.Equal(Ramp(10), data[20], 6);
        Assert.Equal((Ramp(10) + Ramp(11)) / 2, data[21], 6);
    }

    [Fact]
    public void EndStopsTheDeviceAndKeepsTheClip()
    {
        Microphone.UseFileDevice(RampFile(16000));
        var clip = Microphone.Start(null, true, 1, 16000)!;
        // 0.25 s delivers 4000 samples, so index 3999 is the last one written; the frames after
        // `End` add nothing.
        Play(0.25f);
        Microphone.End(null);
        Play(0.25f);

        Assert.False(Microphone.IsRecording(null));
        Assert.Equal(0, Microphone.GetPosition(null));
        var data = Read(clip);
        Assert.Equal(Ramp(3999), data[3999]);
        Assert.Equal(0f, data[4000]);
    }

    [Fact]
    public void WithoutADeviceStartGivesNothing()
    {
        Assert.Empty(Microphone.Devices);
        // Having no device gives null and a warning, while naming an unknown device throws.
        Assert.Null(Microphone.Start(null, true, 1, 16000));
        Assert.Contains(Host.Logs.Texts(LogType.Warning), t => t.Contains("no recording device"));
    }

    [Fact]
    public void AMissingOrBrokenFileIsAClearError()
    {
        Assert.Throws<FileNotFoundException>(() => Microphone.UseFileDevice(Path.Combine(_dir, "none.wav")));
        var junk = Path.Combine(_dir, "junk.wav");
        File.WriteAllBytes(junk, [1, 2, 3]);
        var e = Assert.Throws<InvalidDataException>(() => Microphone.UseFileDevice(junk));
        Assert.Contains("junk.wav", e.Message);
    }

    public override void Dispose()
    {
        // The host is shut down first, then the folder goes together with the WAV files in it.
        base.Dispose();
        Directory.Delete(_dir, recursive: true);
    }
}
