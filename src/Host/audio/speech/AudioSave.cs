using Engine;

namespace Skegn;

/// <summary>WAV writing on streams and files, and silence trimming of sample lists.</summary>
public static class AudioSave
{
    public const int HEADER_SIZE = WavHeader.Size;

    private const string TrimmedClipName = "TempClip";

    /// <summary>The clip as a WAV file in memory, positioned at its start.</summary>
    public static MemoryStream Save(AudioClip clip)
    {
        var stream = new MemoryStream();
        stream.Write(new byte[HEADER_SIZE]);
        ConvertAndWrite(stream, clip);
        WriteHeader(stream, clip);
        stream.Position = 0;
        return stream;
    }

    /// <summary>Creates (or replaces) the file with 44 zero bytes reserved for the header; the stream is left after them.</summary>
    public static Stream CreateEmpty(string filepath)
    {
        var file = FileSystem.OpenWrite(filepath);
        file.Write(new byte[HEADER_SIZE]);
        return file;
    }

    /// <summary>Appends the clip's samples as PCM16 at the stream's position.</summary>
    public static void ConvertAndWrite(Stream stream, AudioClip clip) => stream.Write(clip.GetData16());

    /// <summary>Writes the header over the reserved bytes at the stream's start.</summary>
    public static void WriteHeader(Stream stream, AudioClip clip)
    {
        var header = new byte[HEADER_SIZE];
        WavHeader.Write(header, clip.Channels, clip.Frequency, (uint)(clip.Channels * 2 * clip.Samples), (uint)(stream.Length - 8));
        stream.Seek(0, SeekOrigin.Begin);
        stream.Write(header);
    }

    public static AudioClip? TrimSilence(AudioClip clip, float min) =>
        TrimSilence(new List<float>(AudioClipExtension.Samples(clip)), min, clip.Channels, clip.Frequency);

    public static AudioClip? TrimSilence(List<float> samples, float min, int channels, int hz) =>
        TrimSilence(samples, min, channels, hz, false);

    /// <summary>
    /// A clip "TempClip" of the samples without the quiet frames at both ends (a frame is quiet when none
    /// of its channels is louder than <paramref name="min"/>); null when every frame is quiet.
    /// Whole frames are trimmed so the channels stay aligned. The list is trimmed in place. Clips are held
    /// in memory, so <paramref name="stream"/> changes nothing.
    /// </summary>
    public static AudioClip? TrimSilence(List<float> samples, float min, int channels, int hz, bool stream)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (channels < 1) throw new ArgumentOutOfRangeException(nameof(channels), channels, "A clip has at least one channel.");
        var frames = samples.Count / channels;
        var first = 0;
        while (first < frames && IsQuiet(samples, first, channels, min)) first++;
        var end = frames;
        while (end > first && IsQuiet(samples, end - 1, channels, min)) end--;
        samples.RemoveRange(end * channels, samples.Count - end * channels);
        samples.RemoveRange(0, first * channels);
        if (samples.Count == 0) return null;

        var clip = AudioClip.Create(TrimmedClipName, samples.Count / channels, channels, hz);
        clip.SetData(samples.ToArray(), 0);
        return clip;
    }

    private static bool IsQuiet(List<float> samples, int frame, int channels, float min)
    {
        for (var c = 0; c < channels; c++)
            if (Math.Abs(samples[frame * channels + c]) > min) return false;
        return true;
    }
}
