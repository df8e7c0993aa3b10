/*
 * Checks the conversions between clips and bytes: WAV headers, 16-bit samples, raw float bytes,
 * silence trimming and the windowed mean. Expected values are written out by hand or worked out
 * from channels, samples and rate, and the encoder's output then serves as the reference for the
 * stream and file writers. Clips are built in memory, and one test writes a file into the
 * fixture's persistent folder.
 */
using System.Buffers.Binary;
using Engine;
using Skegn;

namespace Host.Tests.Audio;

public sealed class ClipHelperTests : IDisposable
{
    private readonly AudioFixture _audio = new();

    public void Dispose() => _audio.Dispose();

    [Fact]
    public void MonoHeaderIsByteExact()
    {
        // 16000 mono samples of 2 bytes make 32000 data bytes, and the 44-byte header brings the
        // file to 32044.
        var wav = AudioClip.Create("m", 16000, 1, 16000).EncodeToWAV();

        Assert.Equal(32044, wav.Length);
        // Numbers are little-endian: 247D0000 is 0x7D24 = 32036, the file length less 8, and
        // 803E0000 is 0x3E80 = 16000, the rate.
        Assert.Equal(
            "52494646" + "247D0000" + "57415645" + "666D7420" + "10000000" + "0100" + "0100" + "803E0000" + "007D0000" + "0200" + "1000" + "64617461" + "007D0000",
            Convert.ToHexString(wav, 0, 44));
    }

    /// <summary>
    /// Samples are counted per channel: 100 stereo samples take 100 x 2 x 2 = 400 bytes, and 44100
    /// x 4 gives 176400 bytes a second.
    /// </summary>
    [Theory]
    [InlineData(1, 16000, 16000, 32000u, 32000u, 2)]
    [InlineData(2, 100, 44100, 400u, 176400u, 4)]
    public void HeaderFieldsFollowTheClip(int channels, int samples, int rate, uint dataSize, uint byteRate, int blockAlign)
    {
        var wav = AudioClip.Create("c", samples, channels, rate).EncodeToWAV();
        var header = wav.AsSpan(0, 44);

        Assert.Equal(44 + (int)dataSize, wav.Length);
        Assert.Equal(36 + dataSize, BinaryPrimitives.ReadUInt32LittleEndian(header[4..]));
        Assert.Equal(channels, BinaryPrimitives.ReadUInt16LittleEndian(header[22..]));
        Assert.Equal((uint)rate, BinaryPrimitives.ReadUInt32LittleEndian(header[24..]));
        Assert.Equal(byteRate, BinaryPrimitives.ReadUInt32LittleEndian(header[28..]));
        Assert.Equal(blockAlign, BinaryPrimitives.ReadUInt16LittleEndian(header[32..]));
        Assert.Equal(dataSize, BinaryPrimitives.ReadUInt32LittleEndian(header[40..]));
    }

    /// <summary>
    /// The scale is 32767 and the fraction is dropped toward zero: 0.5 gives 16383.5, then 16383 =
    /// 0x3FFF, stored as FF3F. So -1 becomes -32767 (0x8001) and not -32768. Values beyond 1 are
    /// clamped, and NaN becomes 0.
    /// </summary>
    [Theory]
    [InlineData(0.5f, "FF3F")]
    [InlineData(-0.5f, "01C0")]
    [InlineData(1f, "FF7F")]
    [InlineData(-1f, "0180")]
    [InlineData(0f, "0000")]
    [InlineData(-0.00001f, "0000")]
    [InlineData(1.5f, "FF7F")]
    [InlineData(-1.5f, "0180")]
    [InlineData(float.NaN, "0000")]
    public void SamplesBecomeTruncatedLittleEndianPcm16(float sample, string bytes)
    {
        var clip = AudioClip.Create("s", 1, 1, 16000);
        clip.SetData([sample], 0);

        Assert.Equal(bytes, Convert.ToHexString(clip.GetData16()));
    }

    [Fact]
    public void FloatBytesRoundTripAndPartialFloatsAreRefused()
    {
        var clip = AudioClip.Create("f", 3, 1, 16000);
        var values = new[] { 0.25f, -1f, 0.125f };
        clip.SetData(BitConverterBytes(values));

        Assert.Equal(BitConverterBytes(values), clip.GetData());
        // Five bytes are one float and a stray byte. The refusal must come before anything is
        // written, as the next check finds the old samples intact.
        Assert.Throws<ArgumentException>(() => clip.SetData(new byte[5]));
        Assert.Equal(BitConverterBytes(values), clip.GetData());
    }

    [Fact]
    public void TheStreamAndFileWritersMakeTheSameFileAsTheEncoder()
    {
        var clip = AudioFixture.Clip("tone", 0.1f);
        var path = Path.Combine(_audio.Persistent, "take.wav");
        // The samples go in before the header, and the block's end closes the file so that it can
        // be read back below.
        using (var file = AudioSave.CreateEmpty(path))
        {
            AudioSave.ConvertAndWrite(file, clip);
            AudioSave.WriteHeader(file, clip);
        }

        Assert.Equal(clip.EncodeToWAV(), AudioSave.Save(clip).ToArray());
        Assert.Equal(clip.EncodeToWAV(), File.ReadAllBytes(path));
    }

    /// <summary>
    /// The threshold is 0.05 and goes by magnitude. In the first case both 0.01 values fall away
    /// with the zeros; in the second even -0.03 is too quiet, so nothing is left and the result is
    /// null.
    /// </summary>
    public static TheoryData<float[], int, float[]?> TrimCases => new()
    {
        { [0f, 0.01f, 0.5f, 0.2f, 0.01f, 0f], 1, [0.5f, 0.2f] },
        { [0f, 0.01f, -0.03f, 0f], 1, null },
        // Stereo frames go whole: a loud left sample keeps its right partner.
        { [0f, 0f, 0f, 0.5f, 0.2f, 0f, 0.01f, 0f], 2, [0f, 0.5f, 0.2f, 0f] },
    };

    [Theory]
    [MemberData(nameof(TrimCases))]
    public void TrimSilenceKeepsTheLoudFramesBetweenTheEnds(float[] samples, int channels, float[]? kept)
    {
        var clip = AudioSave.TrimSilence(samples.ToList(), 0.05f, channels, 16000);

        if (kept is null)
        {
            Assert.Null(clip);
            return;
        }
        Assert.NotNull(clip);
        // Samples counts per channel, so the four kept stereo values make a clip of 2.
        Assert.Equal(("TempClip", channels, kept.Length / channels), (clip.Name, clip.Channels, clip.Samples));
        var values = new float[kept.Length];
        clip.GetData(values, 0);
        Assert.Equal(kept, values);
    }

    [Fact]
    public void GetMaxValueIsTheSignedMeanOfTheWindow()
    {
        var clip = AudioClip.Create("g", 256, 1, 16000);
        // The first 128 samples cancel out to 0, where a peak or a mean of magnitudes would give
        // 1. From 128 on, the mean is 0.5.
        clip.SetData([.. Enumerable.Repeat(1f, 64), .. Enumerable.Repeat(-1f, 64), .. Enumerable.Repeat(0.5f, 128)], 0);

        Assert.Equal(0f, clip.GetMaxValue(0));
        Assert.Equal(0.5f, clip.GetMaxValue(128));
        // Asking an unloaded clip must give 0 and not throw.
        Asset.Unload(clip);
        Assert.Equal(0f, clip.GetMaxValue(0));
    }

    private static byte[] BitConverterBytes(float[] values) => values.SelectMany(BitConverter.GetBytes).ToArray();
}
