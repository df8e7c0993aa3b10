/*
 * Parses a WAV file held in memory and turns its samples into floats. Locate walks the chunks, has
 * ReadFormat validate the fmt chunk, and returns at the first data chunk with a slice of the input
 * rather than a copy. Decode passes that slice to ReadSamples, while Check stops after Locate, so
 * both refuse the same files for the same reasons.
 */
using System.Buffers.Binary;

namespace Engine;

/// <summary>
/// Reads RIFF WAVE files: integer PCM of 8 (unsigned), 16, 24 and 32 bits and 32-bit IEEE float,
/// plain or in the extensible format, mono or stereo. Unknown chunks are skipped; anything the
/// header gets wrong is an <see cref="InvalidDataException"/> that names the file.
/// </summary>
internal static class WavDecoder
{
    private const ushort FormatPcm = 1;
    private const ushort FormatFloat = 3;
    private const ushort FormatExtensible = 0xFFFE;

    public static bool LooksLikeWav(ReadOnlySpan<byte> bytes) =>
        bytes.Length >= 12 && bytes[..4].SequenceEqual("RIFF"u8) && bytes.Slice(8, 4).SequenceEqual("WAVE"u8);

    public static DecodedAudio Decode(string name, ReadOnlySpan<byte> bytes)
    {
        var format = Locate(name, bytes, out var data);
        return new DecodedAudio(ReadSamples(data, format), format.Channels, format.Rate);
    }

    /// <summary>Throws as <see cref="Decode"/> would, without reading the samples.</summary>
    public static void Check(string name, ReadOnlySpan<byte> bytes) => Locate(name, bytes, out _);

    /// <summary>The format and the data chunk, a whole and non-zero number of frames.</summary>
    private static Format Locate(string name, ReadOnlySpan<byte> bytes, out ReadOnlySpan<byte> data)
    {
        if (!LooksLikeWav(bytes)) throw Bad(name, "no RIFF/WAVE header");

        Format? format = null;
        // The first chunk follows the 12-byte RIFF header. The overall size stored there is not
        // read; each chunk is measured against the real length instead.
        var at = 12;
        // A chunk header takes 8 bytes, so a shorter tail ends the walk without an error.
        while (at + 8 <= bytes.Length)
        {
            var tag = bytes.Slice(at, 4);
            var size = BinaryPrimitives.ReadUInt32LittleEndian(bytes.Slice(at + 4, 4));
            var body = at + 8;
            // Compared unsigned and before the cast to int below, so a size of 0xFFFFFFFF is
            // refused here and cannot turn negative. The loop condition keeps body within the
            // bytes, so the subtraction is not negative either.
            if (size > (uint)(bytes.Length - body))
                throw Bad(name, $"the '{System.Text.Encoding.ASCII.GetString(tag)}' chunk claims {size} bytes but only {bytes.Length - body} remain");
            var chunk = bytes.Slice(body, (int)size);
            if (tag.SequenceEqual("fmt "u8)) format = ReadFormat(name, chunk);
            else if (tag.SequenceEqual("data"u8))
            {
                // The frame size is needed to check the data, so fmt has to come first.
                if (format is not { } f) throw Bad(name, "the data chunk comes before the fmt chunk");
                // 16-bit stereo gives 16 / 8 * 2 = 4 bytes. ReadFormat lets no zero width or
                // channel count through, so the remainder below cannot divide by zero.
                var frameBytes = f.Bits / 8 * f.Channels;
                if (chunk.Length % frameBytes != 0) throw Bad(name, $"the data chunk's {chunk.Length} bytes are not a whole number of {frameBytes}-byte frames");
                if (chunk.Length == 0) throw Bad(name, "the data chunk holds no samples");
                data = chunk;
                return f;
            }
            // Chunks are padded to an even length.
            at = body + (int)size + (int)(size & 1);
        }
        // Reached only when the walk met no data chunk.
        throw Bad(name, format is null ? "no fmt chunk" : "no data chunk");
    }

    private readonly record struct Format(bool IsFloat, int Channels, int Rate, int Bits);

    private static Format ReadFormat(string name, ReadOnlySpan<byte> c)
    {
        // The plain fields end at byte 16; the extensible format's tag at offset 24 has its own
        // length check below.
        if (c.Length < 16) throw Bad(name, $"the fmt chunk is {c.Length} bytes, shorter than 16");
        var tag = BinaryPrimitives.ReadUInt16LittleEndian(c);
        var channels = BinaryPrimitives.ReadUInt16LittleEndian(c[2..]);
        var rate = BinaryPrimitives.ReadUInt32LittleEndian(c[4..]);
        var blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(c[12..]);
        var bits = BinaryPrimitives.ReadUInt16LittleEndian(c[14..]);
        if (tag == FormatExtensible)
        {
            if (c.Length < 40) throw Bad(name, "the extensible fmt chunk is shorter than 40 bytes");
            // The sub-format GUID starts with the plain format tag.
            tag = BinaryPrimitives.ReadUInt16LittleEndian(c[24..]);
        }
        // Switches on the tag after the extensible one has been replaced, so both forms pass the
        // same checks from here on.
        var isFloat = tag switch
        {
            FormatPcm => false,
            FormatFloat => true,
            _ => throw Bad(name, $"format tag {tag} is neither integer PCM (1) nor IEEE float (3)"),
        };
        if (channels is < 1 or > AudioClip.MaxChannels) throw Bad(name, $"{channels} channels (only mono and stereo are read)");
        // The upper bound lets the cast to int at the end keep the value.
        if (rate is 0 or > int.MaxValue) throw Bad(name, $"sample rate {rate}");
        var bitsOk = isFloat ? bits == 32 : bits is 8 or 16 or 24 or 32;
        if (!bitsOk) throw Bad(name, $"{bits}-bit {(isFloat ? "float" : "integer")} samples are not supported");
        // ReadSamples steps through tightly packed samples, so padded frames are refused: 24-bit
        // stereo must have 2 * 24 / 8 = 6 bytes.
        if (blockAlign != channels * bits / 8) throw Bad(name, $"block alignment {blockAlign} does not match {channels} x {bits} bits");
        return new Format(isFloat, channels, (int)rate, bits);
    }

    private static float[] ReadSamples(ReadOnlySpan<byte> data, Format f)
    {
        var width = f.Bits / 8;
        // Counts samples across channels, still interleaved. It divides evenly because Locate
        // accepted only whole frames.
        var samples = new float[data.Length / width];
        for (int i = 0, b = 0; i < samples.Length; i++, b += width)
        {
            var s = data.Slice(b, width);
            // Integers are divided by half their range, so the lowest value becomes -1; 8-bit
            // samples are unsigned and first shifted down, so 128 becomes 0. For 24 bits, shifting
            // left and then right by 8 copies the sign bit into the top byte: FF FF FF becomes -1,
            // not 16777215. Floats pass through unscaled and unclipped, so they may lie outside
            // [-1, 1].
            samples[i] = f.IsFloat
                ? BinaryPrimitives.ReadSingleLittleEndian(s)
                : width switch
                {
                    1 => (s[0] - 128) / 128f,
                    2 => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                    3 => ((s[0] | (s[1] << 8) | (s[2] << 16)) << 8 >> 8) / 8388608f,
                    _ => BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648f,
                };
        }
        return samples;
    }

    private static InvalidDataException Bad(string name, string why) => new($"Audio '{name}' is not a readable WAV file: {why}.");
}
