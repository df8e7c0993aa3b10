using System.Runtime.InteropServices;
using Engine;

/// <summary>Raw access to a clip's samples: as float bytes, as PCM16 and as a WAV file in memory.</summary>
public static class AudioClipExtension
{
    /// <summary>All values of all channels as 32-bit floats, little-endian.</summary>
    public static byte[] GetData(this AudioClip clip) => MemoryMarshal.AsBytes(Samples(clip).AsSpan()).ToArray();

    /// <summary>Writes the bytes, read as 32-bit floats, into the clip from sample 0.</summary>
    public static void SetData(this AudioClip clip, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(clip);
        ArgumentNullException.ThrowIfNull(bytes);
        if (bytes.Length % 4 != 0)
            throw new ArgumentException($"{bytes.Length} bytes are not a whole number of 32-bit floats.", nameof(bytes));
        clip.SetData(MemoryMarshal.Cast<byte, float>(bytes).ToArray(), 0);
    }

    /// <summary>All values of all channels as PCM16.</summary>
    public static byte[] GetData16(this AudioClip clip) => Pcm16.Convert(Samples(clip));

    /// <summary>A whole WAV file: the header with the clip's channels and frequency, then its PCM16 data.</summary>
    public static byte[] EncodeToWAV(this AudioClip clip)
    {
        var pcm = clip.GetData16();
        var wav = new byte[WavHeader.Size + pcm.Length];
        WavHeader.Write(wav, clip.Channels, clip.Frequency, (uint)pcm.Length);
        pcm.CopyTo(wav, WavHeader.Size);
        return wav;
    }

    /// <summary>Every interleaved value of the clip (samples x channels).</summary>
    internal static float[] Samples(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var values = new float[clip.Samples * clip.Channels];
        clip.GetData(values, 0);
        return values;
    }
}
