namespace Platform.Plugins.AgoraLive;

/// <summary>
/// The recording of a lesson: what the room played (peers, the mixing file) and what the local user
/// pushed, each as 16 kHz mono 16-bit, mixed when the recording ends. At most <see cref="MaxSeconds"/> are kept.
/// </summary>
internal sealed class LiveRecorder
{
    public const int Rate = 16000;
    public const int MaxSeconds = 600;
    private const int MaxSamples = Rate * MaxSeconds;

    private readonly List<short> _room = [];
    private readonly List<short> _local = [];
    private float[] _step = new float[1024];
    private int _stepLength;
    private double _seconds;

    /// <summary>Starts a step of the room's sound lasting <paramref name="seconds"/>.</summary>
    public void BeginStep(double seconds)
    {
        _seconds += seconds;
        var due = (int)Math.Min(MaxSamples, (long)(_seconds * Rate)) - _room.Count;
        _stepLength = Math.Max(0, due);
        if (_step.Length < _stepLength) _step = new float[Math.Max(_stepLength, _step.Length * 2)];
        Array.Clear(_step, 0, _stepLength);
    }

    /// <summary>Adds what one sound played in this step, resampled to the step's length.</summary>
    public void AddToStep(ReadOnlySpan<float> heard, float gain)
    {
        if (heard.Length == 0 || _stepLength == 0 || gain == 0) return;
        for (var i = 0; i < _stepLength; i++) _step[i] += heard[(int)((long)i * heard.Length / _stepLength)] * gain;
    }

    public void EndStep()
    {
        for (var i = 0; i < _stepLength; i++) _room.Add(ToPcm(_step[i]));
        _stepLength = 0;
    }

    /// <summary>Adds pushed 16-bit frames, at their rate and channel count, turned into 16 kHz mono.</summary>
    public void AddLocal(ReadOnlySpan<byte> pcm, int rate, int channels, float gain)
    {
        var frames = pcm.Length / 2 / channels;
        var count = (int)((long)frames * Rate / rate);
        for (var i = 0; i < count && _local.Count < MaxSamples; i++)
        {
            var frame = (int)((long)i * rate / Rate);
            var sum = 0f;
            for (var c = 0; c < channels; c++)
            {
                var at = (frame * channels + c) * 2;
                sum += (short)(pcm[at] | pcm[at + 1] << 8);
            }
            _local.Add(ToPcm(sum / channels / 32768f * gain));
        }
    }

    /// <summary>The mix of both tracks, 16-bit little-endian.</summary>
    public byte[] Mix()
    {
        var length = Math.Max(_room.Count, _local.Count);
        var bytes = new byte[length * 2];
        for (var i = 0; i < length; i++)
        {
            var sum = (i < _room.Count ? _room[i] : 0) + (i < _local.Count ? _local[i] : 0);
            var v = (short)Math.Clamp(sum, short.MinValue, short.MaxValue);
            bytes[2 * i] = (byte)v;
            bytes[2 * i + 1] = (byte)(v >> 8);
        }
        return bytes;
    }

    private static short ToPcm(float v) => (short)Math.Clamp(MathF.Round(v * 32767f), short.MinValue, short.MaxValue);
}
