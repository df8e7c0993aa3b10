/*
 * Turns float samples into a complete WAV file in memory. Make encodes the samples little-endian,
 * fills a format chunk to match, and hands both to Riff. Riff frames the chunks it is given and
 * sets the sizes.
 */
using System.Buffers.Binary;

namespace TestKit;

/// <summary>Builds WAV files for the tests, in any of the sample formats the decoder reads.</summary>
public static class WavBytes
{
    public static byte[] Make(float[] interleaved, int channels, int rate, int bits, bool isFloat, bool extensible = false)
    {
        var width = bits / 8;
        var data = new byte[interleaved.Length * width];
        for (var i = 0; i < interleaved.Length; i++)
        {
            var s = data.AsSpan(i * width, width);
            var f = interleaved[i];
            // A float takes four bytes, so a bits value below 32 makes this write throw.
            if (isFloat) BinaryPrimitives.WriteSingleLittleEndian(s, f);
            else
                switch (bits)
                {
                    // Eight-bit samples are unsigned with silence at 128: -1 gives 0 and 0.5 gives
                    // 192.
                    case 8: s[0] = (byte)(Math.Round(f * 128) + 128); break;
                    case 16: BinaryPrimitives.WriteInt16LittleEndian(s, (short)Math.Round(f * 32768)); break;
                    case 24:
                        var v = (int)Math.Round(f * 8388608);
                        // The low three bytes go in by hand, lowest first: 0.5 is 0x400000, stored
                        // as 00 00 40.
                        s[0] = (byte)v; s[1] = (byte)(v >> 8); s[2] = (byte)(v >> 16);
                        break;
                    default: BinaryPrimitives.WriteInt32LittleEndian(s, (int)Math.Round(f * 2147483648.0)); break;
                }
        }
        var fmt = new byte[extensible ? 40 : 16];
        BinaryPrimitives.WriteUInt16LittleEndian(fmt, (ushort)(extensible ? 0xFFFE : isFloat ? 3 : 1));
        BinaryPrimitives.WriteUInt16LittleEndian(fmt.AsSpan(2), (ushort)channels);
        BinaryPrimitives.WriteInt32LittleEndian(fmt.AsSpan(4), rate);
        BinaryPrimitives.WriteInt32LittleEndian(fmt.AsSpan(8), rate * channels * width);
        BinaryPrimitives.WriteUInt16LittleEndian(fmt.AsSpan(12), (ushort)(channels * width));
        BinaryPrimitives.WriteUInt16LittleEndian(fmt.AsSpan(14), (ushort)bits);
        if (extensible)
        {
            // Counts the extension bytes after this field: 40 - 18 = 22.
            BinaryPrimitives.WriteUInt16LittleEndian(fmt.AsSpan(16), 22);
            BinaryPrimitives.WriteUInt16LittleEndian(fmt.AsSpan(18), (ushort)bits);
            // The tag at offset 0 is 0xFFFE here, so the sub-format carries the PCM or float code.
            BinaryPrimitives.WriteUInt16LittleEndian(fmt.AsSpan(24), (ushort)(isFloat ? 3 : 1));
        }
        return Riff(("fmt ", fmt), ("data", data));
    }

    /// <summary>A RIFF/WAVE file of the given chunks, in order, padded to even lengths.</summary>
    public static byte[] Riff(params (string Tag, byte[] Body)[] chunks)
    {
        var ms = new MemoryStream();
        ms.Write("RIFF"u8);
        ms.Write(new byte[4]);
        ms.Write("WAVE"u8);
        foreach (var (tag, body) in chunks)
        {
            ms.Write(System.Text.Encoding.ASCII.GetBytes(tag));
            var size = new byte[4];
            BinaryPrimitives.WriteInt32LittleEndian(size, body.Length);
            ms.Write(size);
            ms.Write(body);
            // The pad byte is left out of the chunk's own size but counts in the RIFF size.
            if (body.Length % 2 == 1) ms.WriteByte(0);
        }
        var bytes = ms.ToArray();
        // Known only now, and excludes the first eight bytes: one 16-bit mono sample in a plain
        // file makes 46 bytes, so 38.
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4), bytes.Length - 8);
        return bytes;
    }
}
