using System.Buffers.Binary;

/// <summary>The 44-byte header every WAV file of the app starts with: 16-bit PCM, little-endian.</summary>
internal static class WavHeader
{
    public const int Size = 44;

    /// <summary>Writes the header for <paramref name="dataSize"/> bytes of PCM; the RIFF size is 36 + data unless given.</summary>
    public static void Write(Span<byte> header, int channels, int sampleRate, uint dataSize, uint? riffSize = null)
    {
        "RIFF"u8.CopyTo(header);
        BinaryPrimitives.WriteUInt32LittleEndian(header[4..], riffSize ?? 36 + dataSize);
        "WAVE"u8.CopyTo(header[8..]);
        "fmt "u8.CopyTo(header[12..]);
        BinaryPrimitives.WriteUInt32LittleEndian(header[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(header[20..], 1);
        BinaryPrimitives.WriteUInt16LittleEndian(header[22..], (ushort)channels);
        BinaryPrimitives.WriteUInt32LittleEndian(header[24..], (uint)sampleRate);
        BinaryPrimitives.WriteUInt32LittleEndian(header[28..], (uint)(sampleRate * channels * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(header[32..], (ushort)(channels * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(header[34..], 16);
        "data"u8.CopyTo(header[36..]);
        BinaryPrimitives.WriteUInt32LittleEndian(header[40..], dataSize);
    }

    public static byte[] Create(int channels, int sampleRate, uint dataSize)
    {
        var header = new byte[Size];
        Write(header, channels, sampleRate, dataSize);
        return header;
    }
}
