/*
 * Checks that WAV bytes decode to exact sample values and that malformed ones are refused with a
 * message naming the clip and the reason. Good input is built by WavBytes for each bit depth,
 * channel count and header style, then read back through GetData. Bad input is mostly made by
 * patching, cutting or reassembling one small good file. The header-only check runs on the same
 * bytes as the decoder, and the two must agree on what they accept and on the error text.
 */
using System.Buffers.Binary;
using TestKit;

namespace Engine.Tests.Audio;

public class WavDecodeTests
{
    /// <summary>
    /// Multiples of 1/8 from -1 to 0.75 fit even 8-bit samples exactly (0.125 is 16/128), so the
    /// results can be compared without a tolerance. 1 is left out because signed integer samples
    /// stop just below it. The count is even so that it divides into stereo frames.
    /// </summary>
    private static readonly float[] s_values = [0f, 0.5f, -0.5f, 0.25f, -1f, 0.75f, 0.125f, -0.25f];

    [Theory]
    [InlineData(8, false, 1, false)]
    [InlineData(8, false, 2, false)]
    [InlineData(16, false, 1, false)]
    [InlineData(16, false, 2, false)]
    [InlineData(24, false, 1, false)]
    [InlineData(24, false, 2, false)]
    [InlineData(32, false, 1, false)]
    [InlineData(32, false, 2, false)]
    [InlineData(32, true, 1, false)]
    [InlineData(32, true, 2, false)]
    [InlineData(16, false, 2, true)]
    [InlineData(32, true, 1, true)]
    public void DecodesEverySampleFormat(int bits, bool isFloat, int channels, bool extensible)
    {
        var bytes = WavBytes.Make(s_values, channels, 22050, bits, isFloat, extensible);

        var clip = AudioClipDecoder.FromBytes("tone", bytes);
        AudioClipDecoder.Check("tone", bytes);

        Assert.Equal(("tone", channels, 22050, s_values.Length / channels), (clip.Name, clip.Channels, clip.Frequency, clip.Samples));
        var got = new float[s_values.Length];
        clip.GetData(got, 0);
        Assert.Equal(s_values, got);
    }

    [Fact]
    public void SkipsUnknownAndOddSizedChunks()
    {
        var good = WavBytes.Make([0.5f, -0.5f], 1, 8000, 16, false);
        var fmt = good.AsSpan(20, 16).ToArray();
        var data = good.AsSpan(44).ToArray();
        // The 3-byte LIST body is odd, and RIFF pads such a chunk to an even length. A reader that
        // advanced by only 3 would look for the fmt chunk one byte early.
        var bytes = WavBytes.Riff(("LIST", [1, 2, 3]), ("fmt ", fmt), ("fact", new byte[4]), ("data", data));

        var clip = AudioClipDecoder.FromWav("chunky", bytes);

        var got = new float[2];
        clip.GetData(got, 0);
        Assert.Equal([0.5f, -0.5f], got);
    }

    public static TheoryData<string, byte[], string> BadFiles()
    {
        var good = WavBytes.Make([0.5f, -0.5f, 0.25f, 0f], 2, 8000, 16, false);
        byte[] Patched(int offset, ushort value)
        {
            var b = (byte[])good.Clone();
            BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(offset), value);
            return b;
        }
        var fmt = good.AsSpan(20, 16).ToArray();
        var data = good.AsSpan(44).ToArray();
        // The good file is 52 bytes: fmt fields from offset 20, then two 4-byte frames from 44.
        // Cutting 3 bytes thus leaves 5 of the 8 claimed. Patching the channels (22) or bits (34)
        // leaves the block alignment at 4, so those rows also require the more specific fault to
        // be reported ahead of the alignment mismatch.
        return new()
        {
            { "not riff", "RIFX\0\0\0\0WAVE"u8.ToArray(), "no RIFF/WAVE header" },
            { "too short", "RIFF"u8.ToArray(), "no RIFF/WAVE header" },
            { "no fmt", WavBytes.Riff(("data", data)), "before the fmt chunk" },
            { "no data", WavBytes.Riff(("fmt ", fmt)), "no data chunk" },
            { "empty", WavBytes.Riff(), "no fmt chunk" },
            { "compressed", Patched(20, 2), "format tag 2" },
            { "three channels", Patched(22, 3), "3 channels" },
            { "12 bits", Patched(34, 12), "12-bit integer" },
            { "64-bit float", WavBytes.Riff(("fmt ", Fmt(3, 1, 64)), ("data", new byte[8])), "64-bit float" },
            { "block align", Patched(32, 3), "block alignment 3" },
            { "short fmt", WavBytes.Riff(("fmt ", fmt[..14]), ("data", data)), "shorter than 16" },
            { "truncated", good[..^3], "claims 8 bytes but only 5 remain" },
            { "partial frame", WavBytes.Riff(("fmt ", fmt), ("data", data[..6])), "not a whole number of 4-byte frames" },
            { "no samples", WavBytes.Riff(("fmt ", fmt), ("data", [])), "holds no samples" },
        };
    }

    /// <summary>
    /// Leaves the byte rate at offset 8 zero; the block alignment is derived, so (3, 1, 64) gives 8
    /// and only the sample format is at issue.
    /// </summary>
    private static byte[] Fmt(ushort tag, ushort channels, ushort bits)
    {
        var fmt = new byte[16];
        BinaryPrimitives.WriteUInt16LittleEndian(fmt, tag);
        BinaryPrimitives.WriteUInt16LittleEndian(fmt.AsSpan(2), channels);
        BinaryPrimitives.WriteInt32LittleEndian(fmt.AsSpan(4), 8000);
        BinaryPrimitives.WriteUInt16LittleEndian(fmt.AsSpan(12), (ushort)(channels * bits / 8));
        BinaryPrimitives.WriteUInt16LittleEndian(fmt.AsSpan(14), bits);
        return fmt;
    }

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void BadHeadersAreClearErrors(string name, byte[] bytes, string reason)
    {
        var e = Assert.Throws<InvalidDataException>(() => AudioClipDecoder.FromWav(name, bytes));
        Assert.Contains($"'{name}'", e.Message);
        Assert.Contains(reason, e.Message);
        // The check that reads no samples refuses it with the decoder's words.
        Assert.Equal(e.Message, Assert.Throws<InvalidDataException>(() => WavDecoder.Check(name, bytes)).Message);
    }

    [Fact]
    public void BytesThatAreNeitherFormatAreRefused()
    {
        // The message must show the first four bytes in hex: '<', 'h', 't', 'm' are 3C 68 74 6D.
        var e = Assert.Throws<InvalidDataException>(() => AudioClipDecoder.FromBytes("page", "<html>"u8.ToArray()));
        Assert.Contains("neither WAV nor MP3", e.Message);
        Assert.Contains("3C68746D", e.Message);
    }
}
