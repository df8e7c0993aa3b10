namespace Engine;

/// <summary>
/// Plays a clip. The play position follows the mixer: the device's own position, or the silent
/// mixer's clock. The source stops when it is disabled, its object deactivated, or it is destroyed.
/// </summary>
public sealed class AudioSource : Behaviour
{
    public const float MaxPitch = 3f;

    private MixerVoice? _voice;
    private readonly List<(MixerVoice Voice, float Scale)> _oneShots = new();
    private AudioClip? _clip;
    private float _volume = 1f;
    private float _pitch = 1f;
    private bool _loop;
    private bool _mute;
    private bool _playOnAwake;

    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            ThrowIfDead();
            _clip = value;
            _voice?.SetClip(value);
        }
    }

    /// <summary>0 to 1; values outside are clamped.</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            ThrowIfDead();
            if (float.IsNaN(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "An audio source's volume must be a number.");
            _volume = Math.Clamp(value, 0f, 1f);
            ApplyGains();
        }
    }

    /// <summary>Playback speed, 0 (frozen) to <see cref="MaxPitch"/>; the play time advances by it.</summary>
    public float Pitch
    {
        get => _pitch;
        set
        {
            ThrowIfDead();
            if (!(value is >= 0f and <= MaxPitch))
                throw new ArgumentOutOfRangeException(nameof(value), value, $"An audio source's pitch must be between 0 and {MaxPitch} (reverse play is not supported).");
            _pitch = value;
            if (_voice is not null) _voice.Pitch = value;
            foreach (var o in LiveOneShots()) o.Voice.Pitch = value;
        }
    }

    public bool Loop
    {
        get => _loop;
        set
        {
            ThrowIfDead();
            _loop = value;
            if (_voice is not null) _voice.Loop = value;
        }
    }

    /// <summary>Silences the source; it keeps playing and its time keeps moving.</summary>
    public bool Mute
    {
        get => _mute;
        set
        {
            ThrowIfDead();
            _mute = value;
            ApplyGains();
        }
    }

    /// <summary>Starts the clip each time the source becomes enabled.</summary>
    public bool PlayOnAwake
    {
        get => _playOnAwake;
        set { ThrowIfDead(); _playOnAwake = value; }
    }

    /// <summary>Playing, or waiting for a delayed start, or playing a one-shot; false while paused.</summary>
    public bool IsPlaying
    {
        get
        {
            ThrowIfDead();
            return (_voice?.IsPlaying ?? false) || LiveOneShots().Any(o => o.Voice.IsPlaying);
        }
    }

    /// <summary>Frames into the clip: 0 before the start and after a non-looping clip has ended.</summary>
    public int TimeSamples
    {
        get { ThrowIfDead(); return _voice?.Position ?? 0; }
    }

    /// <summary>Seconds into the clip: 0 before the start and after a non-looping clip has ended.
    /// Setting it moves a playing clip there; it does not start a stopped one.</summary>
    public float Time
    {
        get
        {
            ThrowIfDead();
            return _voice?.Clip is { IsAlive: true } clip ? (float)_voice.Position / clip.Frequency : 0f;
        }
        set
        {
            ThrowIfDead();
            if (!float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "An audio source's time must be a finite number of seconds.");
            if (_voice?.Clip is { IsAlive: true } clip) _voice.Seek(Math.Clamp(value, 0f, clip.Length));
        }
    }

    public void Play() => StartMain(0);

    /// <summary>Plays from the start after <paramref name="delaySeconds"/> of sound time (real time; the listener's pause holds it).</summary>
    public void PlayDelayed(float delaySeconds)
    {
        if (!float.IsFinite(delaySeconds)) throw new ArgumentOutOfRangeException(nameof(delaySeconds), delaySeconds, "A play delay must be a finite number of seconds.");
        StartMain(Math.Max(0f, delaySeconds));
    }

    /// <summary>Plays <paramref name="clip"/> once over whatever plays, at this source's volume times <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        clip.ThrowIfDead();
        if (!CanPlay()) return;
        var v = AudioSystem.Mixer.CreateVoice(disposeWhenDone: true);
        var scale = float.IsNaN(volumeScale) ? 0f : Math.Max(0f, volumeScale);
        v.SetClip(clip);
        v.Pitch = _pitch;
        v.Gain = Gain(scale);
        _oneShots.Add((v, scale));
        v.Play(0);
    }

    /// <summary>Stops the clip and the one-shots; the time goes back to 0.</summary>
    public void Stop()
    {
        ThrowIfDead();
        StopAll();
    }

    private void StopAll()
    {
        _voice?.Stop();
        foreach (var o in _oneShots) o.Voice.Dispose();
        _oneShots.Clear();
    }

    public void Pause()
    {
        ThrowIfDead();
        _voice?.Pause();
        foreach (var o in LiveOneShots()) o.Voice.Pause();
    }

    public void UnPause()
    {
        ThrowIfDead();
        _voice?.UnPause();
        foreach (var o in LiveOneShots()) o.Voice.UnPause();
    }

    protected override void OnEnable()
    {
        if (_playOnAwake && EngineObject.IsLive(_clip)) Play();
    }

    protected override void OnDisable() => StopAll();

    protected override void OnMarkedDead()
    {
        StopAll();
        _voice?.Dispose();
        _voice = null;
    }

    private void StartMain(double delay)
    {
        ThrowIfDead();
        if (!CanPlay()) return;
        if (_voice is null || _voice.IsDisposed)
        {
            _voice = AudioSystem.Mixer.CreateVoice(disposeWhenDone: false);
            _voice.Pitch = _pitch;
            _voice.Loop = _loop;
            _voice.Gain = Gain(1f);
        }
        _voice.SetClip(_clip);
        _voice.Play(delay);
    }

    private bool CanPlay()
    {
        ThrowIfDead();
        if (IsActiveAndEnabled) return true;
        Log.Warning($"Cannot play the disabled audio source on '{SceneObject.Name}'.");
        return false;
    }

    private float Gain(float scale) => _mute ? 0f : _volume * scale;

    private void ApplyGains()
    {
        if (_voice is not null) _voice.Gain = Gain(1f);
        foreach (var o in LiveOneShots()) o.Voice.Gain = Gain(o.Scale);
    }

    /// <summary>One-shots that have not played out (the mixer lets finished ones go).</summary>
    private List<(MixerVoice Voice, float Scale)> LiveOneShots()
    {
        _oneShots.RemoveAll(o => o.Voice.IsDisposed);
        return _oneShots;
    }
}
