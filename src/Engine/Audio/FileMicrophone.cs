/*
 * Decodes the WAV once at construction; each start then resamples it to the clip's frequency into
 * an array of its own, so recordings share the decoded audio but not their position in it. A
 * recording turns the total time captured into a count of samples due and delivers the shortfall
 * in chunks.
 */
namespace Engine;

/// <summary>
/// A microphone that plays a WAV file into the recording clip in real time, by the frame's unscaled
/// clock: mixed to mono, resampled to the asked frequency, then looped or followed by silence.
/// </summary>
internal sealed class FileMicrophone
{
    private readonly DecodedAudio _audio;

    private readonly bool _loopFile;

    public FileMicrophone(string path, bool loopFile)
    {
        _loopFile = loopFile;
        _audio = WavDecoder.Decode(Path.GetFileName(path), FileSystem.ReadAllBytes(path));
    }

    public MicrophoneRecording Start(AudioClip clip, bool loop) => new Recording(clip, loop, Resample(clip.Frequency), _loopFile);

    /// <summary>The file as mono samples at <paramref name="frequency"/> (linear interpolation).</summary>
    private float[] Resample(int frequency)
    {
        var ch = _audio.Channels;
        var frames = _audio.Frames;
        var mono = new float[frames];
        for (var i = 0; i < frames; i++)
        {
            var sum = 0f;
            for (var c = 0; c < ch; c++) sum += _audio.Samples[i * ch + c];
            mono[i] = sum / ch;
        }
        if (frequency == _audio.Frequency) return mono;
        var step = (double)_audio.Frequency / frequency;
        // With 2 frames and a step of 3 the division truncates to 0, so one sample is kept.
        var result = new float[Math.Max(1, (int)(frames / step))];
        for (var i = 0; i < result.Length; i++)
        {
            var t = i * step;
            var k = (int)t;
            // Doubling the rate of 2 frames reaches t = 1.5, where k + 1 is past the end; the last
            // frame is then held.
            var next = Math.Min(k + 1, frames - 1);
            result[i] = (float)(mono[k] + (mono[next] - mono[k]) * (t - k));
        }
        return result;
    }

    private sealed class Recording(AudioClip clip, bool loop, float[] source, bool loopFile) : MicrophoneRecording(clip, loop)
    {
        private readonly float[] _chunk = new float[4096];
        private double _elapsed;
        private long _fed;

        protected override void Capture(double seconds)
        {
            _elapsed += seconds;
            // Counting from the running total carries fractions over: at 100 Hz, two calls of
            // 0.125 s deliver 12, then 13 samples.
            var due = (long)Math.Floor(_elapsed * Frequency);
            while (_fed < due && IsRecording)
            {
                var n = (int)Math.Min(_chunk.Length, due - _fed);
                for (var i = 0; i < n; i++)
                {
                    var k = _fed + i;
                    // Repeating the file depends on loopFile alone, not on the clip's own loop
                    // flag.
                    _chunk[i] = loopFile ? source[k % source.Length] : k < source.Length ? source[k] : 0f;
                }
                _fed += n;
                Deliver(_chunk.AsSpan(0, n));
            }
        }

        protected override void Close() { }
    }
}
