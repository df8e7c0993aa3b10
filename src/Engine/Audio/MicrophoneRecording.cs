namespace Engine;

/// <summary>
/// One device recording into its clip. Backends hand over captured samples in order; this writes
/// them at the write position, which wraps at the clip's end, and ends a non-looping recording
/// when the clip is full.
/// </summary>
internal abstract class MicrophoneRecording(AudioClip clip, bool loop)
{
    private long _written;

    public AudioClip Clip { get; } = clip;

    public bool IsRecording { get; private set; } = true;

    /// <summary>The write position in samples; 0 once the recording has ended.</summary>
    public int Position => IsRecording ? (int)(_written % Clip.Samples) : 0;

    protected int Frequency => Clip.Frequency;

    /// <summary>Takes in what was captured since the last step.</summary>
    public void Step(double seconds)
    {
        if (!IsRecording) return;
        if (!Clip.IsAlive) End();
        else Capture(seconds);
    }

    public void End()
    {
        if (!IsRecording) return;
        IsRecording = false;
        Close();
    }

    protected void Deliver(ReadOnlySpan<float> samples)
    {
        if (!IsRecording || samples.IsEmpty) return;
        var full = false;
        if (!loop)
        {
            var room = Clip.Samples - _written;
            if (samples.Length >= room)
            {
                samples = samples[..(int)room];
                full = true;
            }
        }
        Clip.Write(samples, _written);
        _written += samples.Length;
        if (full) End();
    }

    protected abstract void Capture(double seconds);

    protected abstract void Close();
}
