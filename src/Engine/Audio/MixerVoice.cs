namespace Engine;

/// <summary>
/// One playing sound in a mixer: the play, pause and delay states and the clock, the same for every
/// backend. A backend only starts, pauses, resumes and ends its output and reads its position.
/// The output runs while the voice plays, is not paused, the listener is not paused and the pitch is above 0.
/// </summary>
internal abstract class MixerVoice
{
    private enum State { Stopped, Scheduled, Playing }

    private State _state;
    private bool _paused;
    private bool _outputRunning;
    private double _delay;
    private float _gain = 1f;
    private float _pitch = 1f;
    private bool _loop;

    protected MixerVoice(Mixer mixer) => Mixer = mixer;

    protected Mixer Mixer { get; }

    public AudioClip? Clip { get; private set; }

    public bool IsDisposed { get; private set; }

    /// <summary>Let go by the mixer once its clip has played out (one-shots).</summary>
    public bool DisposeWhenDone { get; init; }

    /// <summary>Playing or waiting for a delayed start, and not paused.</summary>
    public bool IsPlaying => _state != State.Stopped && !_paused;

    /// <summary>Frames into the clip; 0 before the start and after the end.</summary>
    public int Position => _state == State.Playing ? ReadPosition() : 0;

    public float Gain
    {
        get => _gain;
        set { _gain = value; ApplyGain(value); }
    }

    public float Pitch
    {
        get => _pitch;
        set { _pitch = value; if (value > 0) ApplyPitch(value); SyncOutput(); }
    }

    public bool Loop
    {
        get => _loop;
        set { _loop = value; ApplyLoop(value); }
    }

    /// <summary>Sets the clip; a different clip stops the voice.</summary>
    public void SetClip(AudioClip? clip)
    {
        if (ReferenceEquals(clip, Clip)) return;
        Stop();
        Clip = clip;
    }

    /// <summary>Starts from the beginning after <paramref name="delaySeconds"/> of mixer time.</summary>
    public void Play(double delaySeconds)
    {
        Stop();
        if (EngineObject.IsNull(Clip)) return;
        if (delaySeconds > 0)
        {
            _state = State.Scheduled;
            _delay = delaySeconds;
        }
        else Begin(0);
    }

    /// <summary>Moves a playing voice to <paramref name="clipSeconds"/> into its clip; a stopped one stays stopped.</summary>
    public void Seek(double clipSeconds)
    {
        if (_state != State.Playing) return;
        EndOutput();
        _outputRunning = false;
        BeginOutput(Clip!, Math.Max(0, clipSeconds));
        SyncOutput();
    }

    public void Stop()
    {
        if (_state == State.Playing) EndOutput();
        _state = State.Stopped;
        _paused = false;
        _outputRunning = false;
    }

    public void Pause()
    {
        if (_state == State.Stopped) return;
        _paused = true;
        SyncOutput();
    }

    public void UnPause()
    {
        _paused = false;
        SyncOutput();
    }

    /// <summary>The mixer's step while the listener is not paused.</summary>
    internal void Tick(double seconds)
    {
        if (_state != State.Stopped && EngineObject.IsNull(Clip))
        {
            Stop();
            return;
        }
        if (_state == State.Scheduled && !_paused)
        {
            _delay -= seconds;
            // The part of the step after the start counts as played, so starts land on time.
            if (_delay <= 0) Begin(-_delay);
            return;
        }
        if (_state != State.Playing || !_outputRunning) return;
        Advance(seconds);
        if (!OutputEnded()) return;
        Stop();
        if (DisposeWhenDone) Dispose();
    }

    /// <summary>Re-reads the pause conditions (the listener's pause changed).</summary>
    internal void SyncOutput()
    {
        var run = _state == State.Playing && !_paused && !Mixer.GloballyPaused && _pitch > 0;
        if (run == _outputRunning) return;
        _outputRunning = run;
        if (run) ResumeOutput(); else PauseOutput();
    }

    public void Dispose()
    {
        if (IsDisposed) return;
        Stop();
        ReleaseOutput();
        IsDisposed = true;
        Mixer.Remove(this);
    }

    private void Begin(double skipSeconds)
    {
        _state = State.Playing;
        _outputRunning = false;
        BeginOutput(Clip!, skipSeconds * _pitch);
        SyncOutput();
    }

    /// <summary>Prepares the clip, not yet running, <paramref name="skipSeconds"/> of clip time in.</summary>
    protected abstract void BeginOutput(AudioClip clip, double skipSeconds);
    protected abstract void PauseOutput();
    protected abstract void ResumeOutput();
    protected abstract void EndOutput();
    protected abstract void ReleaseOutput();
    protected abstract int ReadPosition();
    protected abstract bool OutputEnded();
    /// <summary>Mixer time passing while the output runs; the null mixer's clock.</summary>
    protected abstract void Advance(double seconds);
    protected abstract void ApplyGain(float gain);
    protected abstract void ApplyPitch(float pitch);
    protected abstract void ApplyLoop(bool loop);
}
