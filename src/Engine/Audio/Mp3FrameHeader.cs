namespace Engine;

/// <summary>The four-byte header that starts each MPEG audio frame, and the frame's length it gives.</summary>
internal readonly record struct Mp3FrameHeader(int Version, int Layer, int SampleRate, int Length)
{
    // Kbit/s by bit-rate index: MPEG-1 layers I, II, III, then MPEG-2 and 2.5 layer I, then their layers II and III.
    private static readonly short[][] s_bitRates =
    [
        [0, 32, 64, 96, 128, 160, 192, 224, 256, 288, 320, 352, 384, 416, 448],
        [0, 32, 48, 56, 64, 80, 96, 112, 128, 160, 192, 224, 256, 320, 384],
        [0, 32, 40, 48, 56, 64, 80, 96, 112, 128, 160, 192, 224, 256, 320],
        [0, 32, 48, 56, 64, 80, 96, 112, 128, 144, 160, 176, 192, 224, 256],
        [0, 8, 16, 24, 32, 40, 48, 56, 64, 80, 96, 112, 128, 144, 160],
    ];

    private static readonly int[] s_mpeg1Rates = [44100, 48000, 32000];

    /// <summary>The header at the start of <paramref name="bytes"/>; null when they are not one (free-format and reserved values included).</summary>
    public static Mp3FrameHeader? Parse(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length < 4 || bytes[0] != 0xFF || (bytes[1] & 0xE0) != 0xE0) return null;
        // Version bits: 3 is MPEG-1, 2 is MPEG-2, 0 is MPEG-2.5, 1 is reserved; layer bits: 3 is layer I, 1 is layer III, 0 is reserved.
        int versionBits = (bytes[1] >> 3) & 3, layerBits = (bytes[1] >> 1) & 3;
        int bitRateIndex = bytes[2] >> 4, rateIndex = (bytes[2] >> 2) & 3, padding = (bytes[2] >> 1) & 1;
        if (versionBits == 1 || layerBits == 0 || bitRateIndex is 0 or 15 || rateIndex == 3 || (bytes[3] & 3) == 2) return null;
        var version = versionBits switch { 3 => 1, 2 => 2, _ => 25 };
        var layer = 4 - layerBits;
        var table = version == 1 ? layer - 1 : layer == 1 ? 3 : 4;
        var bitRate = s_bitRates[table][bitRateIndex] * 1000;
        var sampleRate = s_mpeg1Rates[rateIndex] / (version == 1 ? 1 : version == 2 ? 2 : 4);
        var length = layer == 1 ? (12 * bitRate / sampleRate + padding) * 4
            : layer == 3 && version != 1 ? 72 * bitRate / sampleRate + padding
            : 144 * bitRate / sampleRate + padding;
        return new Mp3FrameHeader(version, layer, sampleRate, length);
    }

    /// <summary>
    /// The first frame of an MPEG audio stream at or after <paramref name="from"/>: a header whose frame is
    /// followed by another of the same version, layer and rate, or ends the bytes. A lone header-like
    /// pattern in other data is not taken for one.
    /// </summary>
    public static (int At, Mp3FrameHeader Header)? FindFirst(ReadOnlySpan<byte> bytes, int from)
    {
        for (var at = from; at <= bytes.Length - 4; at++)
        {
            if (bytes[at] != 0xFF || Parse(bytes[at..]) is not { } header) continue;
            var next = at + header.Length;
            if (next == bytes.Length) return (at, header);
            if (next < bytes.Length && Parse(bytes[next..]) is { } following
                && following.Version == header.Version && following.Layer == header.Layer && following.SampleRate == header.SampleRate)
                return (at, header);
        }
        return null;
    }
}
