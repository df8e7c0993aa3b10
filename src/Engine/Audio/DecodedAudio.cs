namespace Engine;

/// <summary>Interleaved float samples out of a decoder, before they become a clip.</summary>
internal readonly record struct DecodedAudio(float[] Samples, int Channels, int Frequency)
{
    public int Frames => Samples.Length / Channels;
}
