/*
 * Checks the conversion of WAV files to MP3 by LameUtils.WaveToMP3, which reports trouble through
 * the log and not by throwing. One test encodes a tone, decodes it again and compares rate,
 * channels, length and loudness. The others pass a missing, broken or misplaced file and check the
 * log and that no output was written.
 */
using Engine;
using Skegn;

namespace Host.Tests.Audio;

public sealed class LameUtilsTests : IDisposable
{
    private readonly AudioFixture _audio = new();

    public void Dispose() => _audio.Dispose();

    private string InData(string name) => Path.Combine(_audio.Persistent, name);

    [Fact]
    public void AToneComesBackFromTheMp3CloseToTheInput()
    {
        var tone = AudioClip.Create("tone", 16000, 1, 16000);
        tone.SetData(AudioFixture.Tone(16000, 0.5f, 440f), 0);
        File.WriteAllBytes(InData("tone.wav"), tone.EncodeToWAV());

        // The output is a bare name and yet turns up in the persistent folder, so a relative path
        // is resolved there and not against the working directory.
        LameUtils.WaveToMP3(InData("tone.wav"), "tone.mp3", LAMEPreset.ABR_64);

        var mp3 = File.ReadAllBytes(InData("tone.mp3"));
        // A frame sync is eleven set bits: the whole first byte and the top three bits of the
        // second, which the mask 0xE0 picks out.
        Assert.True(mp3[0] == 0xFF && (mp3[1] & 0xE0) == 0xE0, "an MPEG frame sync opens the file");
        var back = AudioClipDecoder.FromMp3("back", mp3);
        Assert.Equal((16000, 1), (back.Frequency, back.Channels));
        // MP3 works in whole frames and adds padding, so the decoded clip may be somewhat longer
        // than the second that went in.
        Assert.InRange(back.Length, 0.95f, 1.2f);
        // Energy survives the round trip: the RMS of a 0.5 sine is 0.354.
        var values = new float[back.Samples];
        back.GetData(values, 0);
        // The window from sample 2000 to 10000 stays clear of the padding and fades at both ends,
        // which would pull the mean down.
        var rms = MathF.Sqrt(values.Skip(2000).Take(8000).Average(v => v * v));
        Assert.InRange(rms, 0.3f, 0.4f);
    }

    [Fact]
    public void AMissingWaveDoesNothingAndSaysNothing()
    {
        // Drops anything logged during setup, so that the empty log below speaks for this call
        // alone.
        _audio.Logs.Clear();
        LameUtils.WaveToMP3(InData("none.wav"), InData("none.mp3"), LAMEPreset.STANDARD);

        Assert.False(File.Exists(InData("none.mp3")));
        Assert.Empty(_audio.Logs.Entries);
    }

    [Fact]
    public void ABrokenWaveIsReportedAndLeftAlone()
    {
        // The RIFF and WAVE marks are there but no format or data chunk follows, so the failure
        // comes from reading the wave and not from a missing file.
        File.WriteAllBytes(InData("broken.wav"), "RIFF\0\0\0\0WAVEjunk"u8.ToArray());

        LameUtils.WaveToMP3(InData("broken.wav"), InData("broken.mp3"), LAMEPreset.STANDARD);

        Assert.Contains(_audio.Logs.Errors, e => e.StartsWith("WaveToMP3, new WaveFileReader Error: "));
        Assert.False(File.Exists(InData("broken.mp3")));
        Assert.Equal("RIFF\0\0\0\0WAVEjunk"u8.ToArray(), File.ReadAllBytes(InData("broken.wav")));
    }

    [Theory]
    [InlineData("/etc/hostname", "out.mp3")]
    [InlineData("in.wav", "../../escaped.mp3")]
    public void PathsOutsideTheAppFoldersAreRefused(string wav, string mp3)
    {
        // The input of the second case is a good wave inside the folder, so that case can be
        // refused for its output path alone.
        File.WriteAllBytes(InData("in.wav"), AudioFixture.Clip("in", 0.1f).EncodeToWAV());

        LameUtils.WaveToMP3(wav, mp3, LAMEPreset.STANDARD);

        Assert.Contains(_audio.Logs.Errors, e => e.StartsWith("WaveToMP3, the path is outside the app's folders"));
        Assert.False(File.Exists(InData("out.mp3")));
        Assert.False(File.Exists(Path.GetFullPath(Path.Combine(_audio.Persistent, mp3))));
    }
}
