using System.Buffers.Binary;

namespace Platform.Plugins.Skegn;

/// <summary>A frame's level: its RMS in dB below full scale; voiced above -40 dB.</summary>
public static class VoiceLevel
{
    public const float VoicedDb = -40f;
    public const float FrameSeconds = 1024f / 16000f;

    private const float SilenceDb = -100f;

    /// <summary>The frame's RMS level in dBFS, -100 for digital silence.</summary>
    public static float Of(ReadOnlySpan<byte> pcm16)
    {
        var n = pcm16.Length / 2;
        if (n == 0) return SilenceDb;
        double sum = 0;
        for (var i = 0; i < n; i++)
        {
            double s = BinaryPrimitives.ReadInt16LittleEndian(pcm16[(i * 2)..]) / 32768.0;
            sum += s * s;
        }
        var rms = Math.Sqrt(sum / n);
        return rms <= 1e-5 ? SilenceDb : (float)Math.Max(SilenceDb, 20 * Math.Log10(rms));
    }

    public static bool IsVoiced(float levelDb) => levelDb > VoicedDb;

    /// <summary>0 (-60 dB and below) to 100 (full scale), one decimal.</summary>
    public static double Intensity(float levelDb) => Math.Round(Math.Clamp((levelDb + 60f) / 60f, 0f, 1f) * 100.0, 1);
}
