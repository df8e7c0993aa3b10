using Engine;

namespace Platform.Plugins.AgoraLive;

/// <summary>
/// One sound of the live room (a peer's voice, the mixing file, an effect) played through the engine's
/// sound output on an audio source of the room's object. After each step it hands over the samples the
/// mixer played since the last step, at the gain it played them with, so levels and recordings come
/// from what was actually heard.
/// </summary>
internal sealed class LivePlayer
{
    private readonly Func<SceneObject> _host;
    private AudioSource? _source;
    private float[] _window = new float[1024];
    private int _heardUpTo;
    private bool _looping;
    private float _volume = 1f;
    private float _pitch = 1f;
    private bool _mute;
    private bool _paused;

    public LivePlayer(Func<SceneObject> host, AudioClip clip)
    {
        _host = host;
        Clip = clip;
    }

    public AudioClip Clip { get; }

    public bool IsPlaying => EngineObject.IsLive(_source) && _source!.IsPlaying;

    /// <summary>Milliseconds into the clip.</summary>
    public int PositionMs => EngineObject.IsLive(_source) ? (int)(_source!.Time * 1000) : 0;

    public int DurationMs => (int)(Clip.Length * 1000);

    public bool Loop
    {
        get => _looping;
        set { _looping = value; if (EngineObject.IsLive(_source)) _source!.Loop = value; }
    }

    /// <summary>0 to 1, as the audio source takes it.</summary>
    public float Volume
    {
        get => _volume;
        set { _volume = Math.Clamp(value, 0f, 1f); if (EngineObject.IsLive(_source)) _source!.Volume = _volume; }
    }

    public float Pitch
    {
        get => _pitch;
        set { _pitch = Math.Clamp(value, 0f, AudioSource.MaxPitch); if (EngineObject.IsLive(_source)) _source!.Pitch = _pitch; }
    }

    /// <summary>Silenced: it goes on playing, unheard.</summary>
    public bool Mute
    {
        get => _mute;
        set { _mute = value; if (EngineObject.IsLive(_source)) _source!.Mute = value; }
    }

    /// <summary>The gain the mixer applies now.</summary>
    public float Gain => _mute ? 0f : _volume;

    public void Play()
    {
        var source = Source();
        source.Play();
        _heardUpTo = 0;
        _paused = false;
    }

    public void Stop()
    {
        if (EngineObject.IsLive(_source)) _source!.Stop();
        _heardUpTo = 0;
        _paused = false;
    }

    public void Pause()
    {
        if (!EngineObject.IsLive(_source)) return;
        _source!.Pause();
        _paused = true;
    }

    public void Resume()
    {
        if (!EngineObject.IsLive(_source)) return;
        _source!.UnPause();
        _paused = false;
    }

    public void SeekMs(int ms)
    {
        if (!EngineObject.IsLive(_source)) return;
        _source!.Time = ms / 1000f;
        _heardUpTo = _source.TimeSamples;
    }

    /// <summary>
    /// The mono samples played since the last call, without gain (a clip that ended since gives its tail).
    /// The span is valid until the next call.
    /// </summary>
    public ReadOnlySpan<float> TakeHeard()
    {
        // A paused sound plays nothing and keeps its place.
        if (!EngineObject.IsLive(_source) || _paused) return [];
        var playing = _source!.IsPlaying;
        var position = playing ? _source.TimeSamples : Clip.Samples;
        var from = _heardUpTo;
        if (!playing && from == 0) return [];
        _heardUpTo = playing ? position : 0;
        var frames = position >= from ? position - from : Clip.Samples - from + position;
        if (frames <= 0) return [];
        var channels = Clip.Channels;
        var values = frames * channels;
        if (_window.Length < values) _window = new float[Math.Max(values, _window.Length * 2)];
        var window = _window.AsSpan(0, values);
        Clip.GetData(window, from);
        if (channels == 1) return window;
        for (var i = 0; i < frames; i++) window[i] = (window[2 * i] + window[2 * i + 1]) * 0.5f;
        return window[..frames];
    }

    public void Release()
    {
        if (EngineObject.IsLive(_source)) EngineObject.Destroy(_source);
        _source = null;
    }

    private AudioSource Source()
    {
        if (EngineObject.IsLive(_source)) return _source!;
        _source = _host().AddComponent<AudioSource>();
        _source.Clip = Clip;
        _source.Loop = _looping;
        _source.Volume = _volume;
        _source.Pitch = _pitch;
        _source.Mute = _mute;
        return _source;
    }
}
