/*
 * Checks MP3 encoding and decoding against each other, and the quick file check against the real
 * decoder. The round trip encodes a sweep, finds the delay at which the decoded sound lines up
 * best, and then measures likeness, loudness and remaining error with the three helpers at the
 * end. The second half builds a set of good and bad files by name and demands the same verdict
 * from `AudioClipDecoder.Check` as from a full decode.
 */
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
            // The frequency is the slope of the phase, 300 * (c + 1) + 400t: over one second the
            // left rises from 300 to 700 Hz and the right from 600 to 1000 Hz. A steady tone would
            // line up again after each period.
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
        // As many frames as the rate, so one second of sound.
        var input = Sweep(rate, channels, rate);

        var mp3 = Mp3Encoder.Encode(input, channels, rate, preset);

        // An MPEG frame starts with eleven set bits: the whole first byte and the top three bits
        // of the second.
        Assert.True(mp3[0] == 0xFF && (mp3[1] & 0xE0) == 0xE0, "the stream starts with an MPEG frame sync");
        var clip = AudioClipDecoder.FromBytes("sweep", mp3);
        Assert.Equal((channels, rate), (clip.Channels, clip.Frequency));
        var output = new float[clip.Samples * channels];
        clip.GetData(output, 0);

        // The encoder and decoder delay the sound by a fixed number of frames: find it, then compare.
        var delay = Enumerable.Range(0, 3000).MaxBy(d => Correlation(input, output, d * channels, 4096 * channels));
        // Leaves out the longest delay searched and one 1152-sample MP3 frame, so the delayed
        // window stays inside the output. `Gain` and `RmsError` rely on this, since they do not
        // check the array ends.
        var window = (rate - 3000 - 1152) * channels;
        var shift = delay * channels;
        var correlation = Correlation(input, output, shift, window);
        // LAME's average-bit-rate presets scale the input down a little to keep clear of clipping.
        var gain = Gain(input, output, shift, window);
        // Measured after the gain is taken out, so a uniform change in loudness does not count as
        // error.
        var error = RmsError(input, output, shift, window, gain);
        Assert.True(correlation > 0.995 && gain is > 0.85 and < 1.05 && error < 0.01,
            $"at delay {delay}: correlation {correlation}, gain {gain}, RMS error {error}");
        // No input may be lost, and the codec may add at most 6456 frames of delay and padding.
        Assert.InRange(clip.Samples, rate, rate + 3 * 1152 + 3000);
    }

    [Fact]
    public void EncodingRefusesWhatLameCannotTake()
    {
        // In turn: three channels, three samples that do not divide into stereo frames, no samples
        // at all, and a preset number outside the enum, which a C# cast lets through.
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
        // Half of a 16000-frame stream should give roughly 8000 frames; the wide range allows for
        // a partial last frame and uneven frame sizes.
        Assert.InRange(cut.Samples, 4000, 12000);

        // The first two bytes pass as a frame sync, so the refusal has to come from what follows.
        var e = Assert.Throws<InvalidDataException>(() => AudioClipDecoder.FromBytes("noise", [0xFF, 0xE0, 0, 0, 0, 0]));
        Assert.True(e.Message.Contains("'noise' is not a readable MP3 file"), e.Message);
    }

    /// <summary>
    /// Each name selects the bytes that `CheckedFile` builds, and the flag says whether they must
    /// be playable. The last name is handled by the default arm there, so a new name needs an arm
    /// of its own.
    /// </summary>
    public static TheoryData<string, bool> CheckedFiles() => new()
    {
        { "MPEG-1 stereo", true },
        { "MPEG-2 mono", true },
        { "MPEG-2.5 mono", true },
        { "after an ID3v2 tag", true },
        { "after two ID3v2 tags", true },
        { "cut in the middle of a frame", true },
        { "text", false },
        { "a lone sync before noise", false },
        { "an ID3v2 tag and nothing after it", false },
        { "an ID3v2 tag before text", false },
        { "a WAV file", true },
        { "a WAV header with no data chunk", false },
    };

    private static byte[] CheckedFile(string which)
    {
        // An ID3v2 tag has a 10-byte header whose size field holds seven bits per byte: 300
        // becomes 2 and 44, as 2 * 128 + 44. Only the two low bytes are filled, so the size must
        // stay below 16384.
        byte[] Tag(int size) => [.. "ID3"u8, 4, 0, 0, 0, 0, (byte)(size >> 7), (byte)(size & 0x7F), .. new byte[size]];
        var stereo = Mp3Encoder.Encode(Sweep(44100, 2, 44100), 2, 44100, LAMEPreset.STANDARD);
        var noise = new byte[5000];
        // A fixed seed gives the same noise on each run, and so the same verdict.
        new Random(3).NextBytes(noise);
        return which switch
        {
            "MPEG-1 stereo" => stereo,
            "MPEG-2 mono" => Mp3Encoder.Encode(Sweep(16000, 1, 16000), 1, 16000, LAMEPreset.ABR_64),
            "MPEG-2.5 mono" => Mp3Encoder.Encode(Sweep(8000, 1, 8000), 1, 8000, LAMEPreset.ABR_16),
            "after an ID3v2 tag" => [.. Tag(300), .. stereo],
            "after two ID3v2 tags" => [.. Tag(20), .. Tag(200), .. stereo],
            "cut in the middle of a frame" => stereo[..(stereo.Length / 2 + 7)],
            "text" => "-- not a sound, a Lua module\nreturn {}\n"u8.ToArray(),
            "a lone sync before noise" => [0xFF, 0xFB, 0x90, 0x00, .. noise],
            "an ID3v2 tag and nothing after it" => Tag(100),
            "an ID3v2 tag before text" => [.. Tag(100), .. "some words that are not frames at all"u8],
            "a WAV file" => WavBytes.Make([0f, 0.5f, -0.5f, 0f], 1, 8000, 16, isFloat: false),
            _ => [.. "RIFF"u8, 4, 0, 0, 0, .. "WAVE"u8],
        };
    }

    [Theory]
    [MemberData(nameof(CheckedFiles))]
    public void The_check_without_decoding_gives_the_decoders_verdict_and_names_the_file(string which, bool playable)
    {
        var bytes = CheckedFile(which);

        // Null means nothing was thrown. Comparing both results with the same flag proves that the
        // check and the decoder agree.
        var decoded = Record.Exception(() => AudioClipDecoder.FromBytes("song.mp3", bytes));
        var checkedOnly = Record.Exception(() => AudioClipDecoder.Check("song.mp3", bytes));

        Assert.Equal(playable, decoded is null);
        Assert.Equal(playable, checkedOnly is null);
        if (checkedOnly is not null)
        {
            Assert.IsType<InvalidDataException>(checkedOnly);
            Assert.Contains("'song.mp3'", checkedOnly.Message);
        }
    }

    /// <summary>
    /// Likeness of `a` and the delayed `b`, from -1 to 1, whatever their loudness. It stops at the
    /// end of either array, and silence gives 0 rather than a division by zero. `shift` and `count`
    /// are in values, not frames, so callers multiply by the channels.
    /// </summary>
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

    /// <summary>
    /// The factor that brings `a` closest to `b` by least squares: if `b` is `a` at 0.9 of its
    /// height, the result is 0.9. The input must not be silent, or this divides by zero.
    /// </summary>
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

    /// <summary>
    /// The root of the mean squared difference once `a` is scaled by the gain; a constant
    /// difference of 0.01 gives 0.01.
    /// </summary>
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
