namespace Engine;

/// <summary>The sound output: makes voices, steps them and holds the listener's pause and volume.</summary>
internal abstract class Mixer : IDisposable
{
    private readonly List<MixerVoice> _voices = new();

    /// <summary>The output device's name, or null for the silent mixer.</summary>
    public abstract string? DeviceName { get; }

    public bool GloballyPaused { get; private set; }

    public MixerVoice CreateVoice(bool disposeWhenDone)
    {
        var v = NewVoice(disposeWhenDone);
        _voices.Add(v);
        return v;
    }

    public void SetGlobalPause(bool paused)
    {
        if (GloballyPaused == paused) return;
        GloballyPaused = paused;
        foreach (var v in _voices.ToArray()) v.SyncOutput();
    }

    public abstract void SetListenerVolume(float volume);

    public void Tick(double seconds)
    {
        if (GloballyPaused) return;
        foreach (var v in _voices.ToArray())
            if (!v.IsDisposed) v.Tick(seconds);
    }

    internal void Remove(MixerVoice voice) => _voices.Remove(voice);

    protected abstract MixerVoice NewVoice(bool disposeWhenDone);

    public virtual void Dispose()
    {
        foreach (var v in _voices.ToArray()) v.Dispose();
    }
}
