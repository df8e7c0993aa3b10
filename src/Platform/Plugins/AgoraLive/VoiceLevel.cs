namespace Platform.Plugins.AgoraLive;

/// <summary>
/// Loudness as the SDK reports it, 0 to 255: the RMS of the samples heard, on a dB scale from
/// -60 dBFS (0) to full scale (255). Sums of squares collect over an interval and are read once.
/// </summary>
internal sealed class VoiceLevel
{
    private const double FloorDb = -60;

    private double _squares;
    private long _count;

    public void Add(ReadOnlySpan<float> samples, float gain)
    {
        foreach (var s in samples)
        {
            var v = s * gain;
            _squares += v * v;
        }
        _count += samples.Length;
    }

    /// <summary>Adds 16-bit little-endian samples.</summary>
    public void AddPcm16(ReadOnlySpan<byte> pcm, float gain)
    {
        for (var i = 0; i + 1 < pcm.Length; i += 2)
        {
            var v = (short)(pcm[i] | pcm[i + 1] << 8) / 32768f * gain;
            _squares += v * v;
        }
        _count += pcm.Length / 2;
    }

    /// <summary>The mean power heard since the last read, and starts over.</summary>
    public double TakePower()
    {
        var power = _count == 0 ? 0 : _squares / _count;
        _squares = 0;
        _count = 0;
        return power;
    }

    public static int ToVolume(double power)
    {
        if (power <= 0) return 0;
        var db = 10 * Math.Log10(power);
        return (int)Math.Round(Math.Clamp((db - FloorDb) / -FloorDb, 0, 1) * 255);
    }
}
