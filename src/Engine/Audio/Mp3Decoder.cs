using NLayer;

namespace Engine;

/// <summary>MPEG audio (layers I-III) through NLayer, decoded whole into memory; or only checked, by its frame headers.</summary>
internal static class Mp3Decoder
{
    public static bool LooksLikeMp3(ReadOnlySpan<byte> bytes) =>
        bytes.Length >= 3 && (bytes[..3].SequenceEqual("ID3"u8) || (bytes[0] == 0xFF && (bytes[1] & 0xE0) == 0xE0));

    public static DecodedAudio Decode(string name, byte[] bytes)
    {
        int channels, rate;
        var all = new List<float>();
        try
        {
            using var file = new MpegFile(new MemoryStream(bytes, writable: false));
            channels = file.Channels;
            rate = file.SampleRate;
            var chunk = new float[8192 * Math.Max(1, channels)];
            int n;
            while ((n = file.ReadSamples(chunk, 0, chunk.Length)) > 0) all.AddRange(chunk.AsSpan(0, n));
        }
        catch (Exception e)
        {
            throw Bad(name, e.Message, e);
        }
        if (all.Count == 0) throw Bad(name, "it holds no MPEG audio frames");
        if (channels is < 1 or > AudioClip.MaxChannels) throw Bad(name, $"{channels} channels");
        // A cut last frame can leave part of a frame of values.
        var whole = all.Count - all.Count % channels;
        return new DecodedAudio(all.GetRange(0, whole).ToArray(), channels, rate);
    }

    /// <summary>
    /// Refuses bytes that hold no MPEG audio stream, without decoding: after any ID3v2 tag there must be a
    /// frame header that the next frame's header confirms (or whose frame ends the file).
    /// </summary>
    public static void Check(string name, ReadOnlySpan<byte> bytes)
    {
        var from = 0L;
        for (long tag; from < bytes.Length && (tag = TagLength(bytes[(int)from..])) > 0; ) from += tag;
        if (from > bytes.Length - 4 || Mp3FrameHeader.FindFirst(bytes, (int)from) is null) throw Bad(name, "it holds no MPEG audio frames");
    }

    /// <summary>The length of the ID3v2 tag the bytes start with (header, body and footer); 0 without one.</summary>
    private static long TagLength(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length < 10 || !bytes[..3].SequenceEqual("ID3"u8)) return 0;
        // The size is four 7-bit bytes; a footer of 10 bytes follows when flag 0x10 is set.
        var size = 0L;
        foreach (var b in bytes.Slice(6, 4)) size = (size << 7) | (b & 0x7Fu);
        return 10 + size + ((bytes[5] & 0x10) != 0 ? 10 : 0);
    }

    private static InvalidDataException Bad(string name, string why, Exception? inner = null) =>
        new($"Audio '{name}' is not a readable MP3 file: {why}.", inner);
}
