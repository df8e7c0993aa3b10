namespace Engine.Tests.Audio;

public class Mp3Tests
{
    /// <summary>A sine sweeping up from 300 Hz (one octave higher on the right), so only one alignment fits.</summary>
    private static float[] Sweep(int frames, int channels, int rate)
    {
        var pcm = new float[frames * channels];
        for (var i = 0; i < frames; i++)
        {
            var t = (double)i / rate;
            for (var c = 0; c < channels; c++)
                pcm[i * channels + c] = (float)(0.5 * Math.Sin(2 * Math.PI * (300 * (c + 1) * t + 200 * t * t)));
        }
        return pcm;
    }

    [Theory]
    [InlineData(1, 16000, LAMEPreset.ABR_64)]
    [InlineData(1, 44100, LAMEPreset.STANDARD)]
    [InlineData(2, 44100, LAMEPreset.ABR_128)]
    [InlineData(2, 22050, LAMEPreset.V2)]
    public void AnEncodedSweepDecodesBackCloseToTheInput(int channels, int rate, LAMEPreset preset)
    {
        var input = Sweep(rate, channels, rate);

        var mp3 = Mp3Encoder.Encode(input, channels, rate, preset);

        Assert.True(mp3[0] == 0xFF && (mp3[1] & 0xE0) == 0xE0, "the stream starts with an MPEG frame sync");
        var clip = AudioClipDecoder.FromBytes("sweep", mp3);
        Assert.Equal((channels, rate), (clip.Channels, clip.Frequency));
        var output = new float[clip.Samples * channels];
        clip.GetData(output, 0);

        // The encoder and decoder delay the sound by a fixed number of frames: find it, then compare.
        var delay = Enumerable.Range(0, 3000).MaxBy(d => Correlation(input, output, d * channels, 4096 * channels));
        var window = (rate - 3000 - 1152) * channels;
        var shift = delay * channels;
        var correlation = Correlation(input, output, shift, window);
        // LAME's average-bit-rate presets scale the input down a little to keep clear of clipping.
        var gain = Gain(input, output, shift, window);
        var error = RmsError(input, output, shift, window, gain);
        Assert.True(correlation > 0.995 && gain is > 0.85 and < 1.05 && error < 0.01,
            $"at delay {delay}: correlation {correlation}, gain {gain}, RMS error {error}");
        Assert.InRange(clip.Samples, rate, rate + 3 * 1152 + 3000);
    }

    [Fact]
    public void EncodingRefusesWhatLameCannotTake()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => Mp3Encoder.Encode(new short[6], 3, 44100, LAMEPreset.STANDARD));
        Assert.Throws<ArgumentException>(() => Mp3Encoder.Encode(new short[3], 2, 44100, LAMEPreset.STANDARD));
        Assert.Throws<ArgumentException>(() => Mp3Encoder.Encode(ReadOnlySpan<short>.Empty, 1, 44100, LAMEPreset.STANDARD));
        Assert.Throws<ArgumentOutOfRangeException>(() => Mp3Encoder.Encode(new short[2], 1, 44100, (LAMEPreset)12345));
    }

    [Fact]
    public void ACutMp3StillDecodesItsWholeFramesAndGarbageAfterASyncIsRefused()
    {
        var mp3 = Mp3Encoder.Encode(Sweep(16000, 1, 16000), 1, 16000, LAMEPreset.ABR_64);
        var cut = AudioClipDecoder.FromMp3("cut", mp3[..(mp3.Length / 2)]);
        Assert.InRange(cut.Samples, 4000, 12000);

        var e = Assert.Throws<InvalidDataException>(() => AudioClipDecoder.FromBytes("noise", [0xFF, 0xE0, 0, 0, 0, 0]));
        Assert.True(e.Message.Contains("'noise' is not a readable MP3 file"), e.Message);
    }

    private static double Correlation(float[] a, float[] b, int shift, int count)
    {
        double ab = 0, aa = 0, bb = 0;
        for (var i = 0; i < count && i + shift < b.Length && i < a.Length; i++)
        {
            ab += a[i] * b[i + shift];
            aa += a[i] * a[i];
            bb += b[i + shift] * b[i + shift];
        }
        return aa == 0 || bb == 0 ? 0 : ab / Math.Sqrt(aa * bb);
    }

    private static double Gain(float[] a, float[] b, int shift, int count)
    {
        double ab = 0, aa = 0;
        for (var i = 0; i < count; i++)
        {
            ab += a[i] * b[i + shift];
            aa += a[i] * a[i];
        }
        return ab / aa;
    }

    private static double RmsError(float[] a, float[] b, int shift, int count, double gain)
    {
        double sum = 0;
        for (var i = 0; i < count; i++)
        {
            var d = a[i] * gain - b[i + shift];
            sum += d * d;
        }
        return Math.Sqrt(sum / count);
    }
}
