using NLayer;

namespace Engine;

/// <summary>MPEG audio (layers I-III) through NLayer, decoded whole into memory.</summary>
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

    private static InvalidDataException Bad(string name, string why, Exception? inner = null) =>
        new($"Audio '{name}' is not a readable MP3 file: {why}.", inner);
}
