using System.Buffers.Binary;

/// <summary>
/// Float samples to 16-bit PCM: v = f x 32767 truncated toward zero, low byte first. Values past
/// [-1, 1] are held at the ends instead of wrapping round to the other sign.
/// </summary>
internal static class Pcm16
{
    public static short FromFloat(float f) => (short)(int)(Math.Clamp(float.IsNaN(f) ? 0f : f, -1f, 1f) * 32767f);

    /// <summary>Writes <paramref name="samples"/> as PCM16 into <paramref name="pcm"/> (two bytes a sample).</summary>
    public static void Convert(ReadOnlySpan<float> samples, Span<byte> pcm)
    {
        if (pcm.Length < samples.Length * 2)
            throw new ArgumentException($"{samples.Length} samples need {samples.Length * 2} bytes, not {pcm.Length}.", nameof(pcm));
        for (var i = 0; i < samples.Length; i++) BinaryPrimitives.WriteInt16LittleEndian(pcm[(i * 2)..], FromFloat(samples[i]));
    }

    public static byte[] Convert(ReadOnlySpan<float> samples)
    {
        var pcm = new byte[samples.Length * 2];
        Convert(samples, pcm);
        return pcm;
    }
}
