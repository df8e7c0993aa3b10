namespace Engine;

/// <summary>
/// Sound samples in memory: <see cref="Samples"/> frames of <see cref="Channels"/> interleaved
/// float values in [-1, 1] at <see cref="Frequency"/> frames per second. Reads and writes wrap
/// around the end of the clip, as a looping buffer (the microphone's clip) needs.
/// </summary>
public sealed class AudioClip : Asset
{
    public const int MaxChannels = 2;

    private float[] _data;

    private AudioClip(string name, float[] data, int channels, int frequency) : base(name)
    {
        _data = data;
        Channels = channels;
        Frequency = frequency;
        Samples = data.Length / channels;
    }

    /// <summary>Frames per channel.</summary>
    public int Samples { get; }

    public int Channels { get; }

    public int Frequency { get; }

    /// <summary>Seconds.</summary>
    public float Length => (float)Samples / Frequency;

    /// <summary>A silent clip of <paramref name="lengthSamples"/> frames.</summary>
    public static AudioClip Create(string name, int lengthSamples, int channels, int frequency)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (lengthSamples <= 0)
            throw new ArgumentOutOfRangeException(nameof(lengthSamples), lengthSamples, $"Audio clip '{name}' needs at least one sample.");
        Validate(name, channels, frequency);
        return new AudioClip(name, new float[checked(lengthSamples * channels)], channels, frequency);
    }

    /// <summary>Takes ownership of interleaved samples (decoders).</summary>
    internal static AudioClip FromInterleaved(string name, float[] data, int channels, int frequency)
    {
        Validate(name, channels, frequency);
        if (data.Length == 0 || data.Length % channels != 0)
            throw new ArgumentException($"Audio clip '{name}' needs a whole, non-zero number of {channels}-channel frames, not {data.Length} values.", nameof(data));
        return new AudioClip(name, data, channels, frequency);
    }

    private static void Validate(string name, int channels, int frequency)
    {
        if (channels is < 1 or > MaxChannels)
            throw new ArgumentOutOfRangeException(nameof(channels), channels, $"Audio clip '{name}' must have 1 or 2 channels.");
        if (frequency <= 0)
            throw new ArgumentOutOfRangeException(nameof(frequency), frequency, $"Audio clip '{name}' needs a positive frequency.");
    }

    /// <summary>Fills <paramref name="data"/> with interleaved values starting at frame
    /// <paramref name="offsetSamples"/>; the offset and the read wrap around the clip's end.</summary>
    public bool GetData(float[] data, int offsetSamples)
    {
        ArgumentNullException.ThrowIfNull(data);
        Read(data, offsetSamples);
        return true;
    }

    /// <summary>Fills <paramref name="data"/> as <see cref="GetData(float[], int)"/> does, without an array of its exact size.</summary>
    public void GetData(Span<float> data, int offsetSamples) => Read(data, offsetSamples);

    /// <summary>Writes interleaved values starting at frame <paramref name="offsetSamples"/>,
    /// wrapping around the clip's end.</summary>
    public bool SetData(float[] data, int offsetSamples)
    {
        ArgumentNullException.ThrowIfNull(data);
        Write(data, offsetSamples);
        return true;
    }

    internal void Read(Span<float> destination, long offsetSamples)
    {
        var data = Live;
        var at = Start(offsetSamples);
        while (destination.Length > 0)
        {
            var n = Math.Min(destination.Length, data.Length - at);
            data.AsSpan(at, n).CopyTo(destination);
            destination = destination[n..];
            at = 0;
        }
    }

    internal void Write(ReadOnlySpan<float> source, long offsetSamples)
    {
        var data = Live;
        var at = Start(offsetSamples);
        // Only the last clip-length of a longer write can survive the wrap.
        if (source.Length > data.Length)
        {
            var skip = source.Length - data.Length;
            at = (int)((at + (long)skip) % data.Length);
            source = source[skip..];
        }
        while (source.Length > 0)
        {
            var n = Math.Min(source.Length, data.Length - at);
            source[..n].CopyTo(data.AsSpan(at, n));
            source = source[n..];
            at = 0;
        }
    }

    internal ReadOnlySpan<float> Interleaved => Live;

    private float[] Live
    {
        get { ThrowIfDead(); return _data; }
    }

    private int Start(long offsetSamples)
    {
        var frame = offsetSamples % Samples;
        if (frame < 0) frame += Samples;
        return (int)frame * Channels;
    }

    protected override void Release() => _data = [];
}
