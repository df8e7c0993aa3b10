namespace Engine;

/// <summary>Makes clips out of encoded sound files.</summary>
public static class AudioClipDecoder
{
    /// <summary>A clip from WAV or MP3 bytes, told apart by their first bytes.</summary>
    public static AudioClip FromBytes(string name, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(bytes);
        if (WavDecoder.LooksLikeWav(bytes)) return FromWav(name, bytes);
        if (Mp3Decoder.LooksLikeMp3(bytes)) return FromMp3(name, bytes);
        throw NeitherWavNorMp3(name, bytes);
    }

    /// <summary>
    /// Throws as <see cref="FromBytes"/> would for bytes it cannot play, without making a clip; a WAV is
    /// checked by its chunks and an MP3 by its frame headers rather than decoded, so a long one costs little.
    /// </summary>
    public static void Check(string name, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(bytes);
        if (WavDecoder.LooksLikeWav(bytes)) WavDecoder.Check(name, bytes);
        else if (Mp3Decoder.LooksLikeMp3(bytes)) Mp3Decoder.Check(name, bytes);
        else throw NeitherWavNorMp3(name, bytes);
    }

    public static AudioClip FromWav(string name, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(bytes);
        return ToClip(name, WavDecoder.Decode(name, bytes));
    }

    public static AudioClip FromMp3(string name, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(bytes);
        return ToClip(name, Mp3Decoder.Decode(name, bytes));
    }

    private static InvalidDataException NeitherWavNorMp3(string name, byte[] bytes)
    {
        var head = Convert.ToHexString(bytes.AsSpan(0, Math.Min(4, bytes.Length)));
        return new InvalidDataException($"Audio '{name}' is neither WAV nor MP3 (it starts with {(head.Length == 0 ? "nothing" : head)}).");
    }

    private static AudioClip ToClip(string name, DecodedAudio a) => AudioClip.FromInterleaved(name, a.Samples, a.Channels, a.Frequency);
}
