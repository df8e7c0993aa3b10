/*
 * Keeps one LivePlayer for the mixing file and a dictionary of running effects, and maps requests
 * by sound id onto them. Requests are checked first and then change the player and the board's own
 * record together. Step then drives playback: it takes what each player just played, passes on the
 * part to be sent, and restarts or drops sounds that have ended. Nothing else here counts repeats
 * down, so without Step a finite count is never replayed and ended sounds stay registered. Volumes
 * are stored apart from the players, so they outlast a single playback.
 */
namespace Platform.Plugins.AgoraLive;

/// <summary>
/// The SDK's own sounds: one audio-mixing file (with a cycle count, a volume and a position) and sound
/// effects by id (preloaded or played from a file, each with its loop count, pitch and gain, paused,
/// resumed and stopped by id or all at once). Results are the SDK's: 0, or a negative error code.
/// </summary>
internal sealed class LiveSoundBoard(Func<Engine.SceneObject> host, Func<IEnumerable<string>> roots)
{
    /// <summary>
    /// One running playback of an effect. The gain is kept as given, 0 to 100, so the player's
    /// volume can be recomputed when another volume changes; Paused tells Step that a silent player
    /// has not ended.
    /// </summary>
    private sealed class Effect(LivePlayer player, int loopsLeft, double gain, bool publish)
    {
        public LivePlayer Player { get; } = player;
        public int LoopsLeft { get; set; } = loopsLeft;
        public double Gain { get; } = gain;
        public bool Publish { get; } = publish;
        public bool Paused { get; set; }
    }

    /// <summary>
    /// Players here are kept between playbacks. While one plays, the same object is also in
    /// _effects, so code that drops an effect checks for this before releasing the player.
    /// </summary>
    private readonly Dictionary<int, LivePlayer> _preloaded = [];
    private readonly Dictionary<int, Effect> _effects = [];
    /// <summary>
    /// Volumes by sound id, stored even when the effect is not playing; an id without an entry
    /// counts as 100.
    /// </summary>
    private readonly Dictionary<int, double> _effectVolumes = [];
    private LivePlayer? _mixing;
    /// <summary>
    /// Plays still to start after the current one: a cycle count of 3 stores 2. For -1 it stores
    /// -2, which Step never counts down, as the player loops by itself.
    /// </summary>
    private int _mixingCyclesLeft;
    private bool _mixingPaused;
    private int _mixingVolume = 100;

    /// <summary>0 to 100.</summary>
    public double EffectsVolume { get; private set; } = 100;

    // The mixing file is heard only locally, not sent to the others.
    private bool _mixingLoopback;

    /// <summary>The mixing file replaces the microphone in what is sent.</summary>
    public bool MixingReplacesMicrophone => _mixing is not null && _replace;

    /// <summary>
    /// Keeps its value after the mixing stops, so it only means something together with a non-null
    /// _mixing.
    /// </summary>
    private bool _replace;

    public int StartMixing(string? path, bool loopback, bool replace, int cycle)
    {
        if (cycle == 0 || cycle < -1) return Invalid($"a mixing cycle count is -1 (for ever) or at least 1, not {cycle}");
        if (MediaFiles.TryLoadClip(path, roots(), out var failure) is not { } clip) return Invalid(failure);
        // The old mixing is stopped only once the new clip has loaded, so a refused start leaves
        // the current one playing.
        StopMixing();
        _mixing = new LivePlayer(host, clip) { Loop = cycle == -1, Volume = _mixingVolume / 100f };
        _mixingCyclesLeft = cycle - 1;
        _mixingLoopback = loopback;
        _replace = replace;
        _mixing.Play();
        return 0;
    }

    public int StopMixing()
    {
        if (_mixing is null) return LiveEngine.ErrNotReady;
        _mixing.Release();
        _mixing = null;
        _mixingPaused = false;
        return 0;
    }

    public int PauseMixing()
    {
        if (_mixing is null) return LiveEngine.ErrNotReady;
        _mixing.Pause();
        _mixingPaused = true;
        return 0;
    }

    public int ResumeMixing()
    {
        if (_mixing is null) return LiveEngine.ErrNotReady;
        _mixing.Resume();
        _mixingPaused = false;
        return 0;
    }

    public int AdjustMixingVolume(int volume)
    {
        if (volume is < 0 or > 100) return Invalid($"the mixing volume runs from 0 to 100, not {volume}");
        // Remembered without a mixing file too, since StartMixing gives it to the next player.
        _mixingVolume = volume;
        if (_mixing is not null) _mixing.Volume = volume / 100f;
        return 0;
    }

    public int MixingDuration => _mixing?.DurationMs ?? LiveEngine.ErrNotReady;

    public int MixingPosition => _mixing?.PositionMs ?? LiveEngine.ErrNotReady;

    public int SetMixingPosition(int ms)
    {
        if (_mixing is null) return LiveEngine.ErrNotReady;
        if (ms < 0 || ms > _mixing.DurationMs) return Invalid($"the position {ms} ms is outside the {_mixing.DurationMs} ms of the mixing file");
        _mixing.SeekMs(ms);
        return 0;
    }

    public int SetEffectsVolume(double volume)
    {
        // Written as a negated range so that NaN, which fails every comparison, is refused as
        // well.
        if (!(volume is >= 0 and <= 100)) return Invalid($"the effects volume runs from 0 to 100, not {volume}");
        EffectsVolume = volume;
        foreach (var (id, e) in _effects) e.Player.Volume = EffectGain(id, e.Gain);
        return 0;
    }

    public int SetVolumeOfEffect(int soundId, double volume)
    {
        if (!(volume is >= 0 and <= 100)) return Invalid($"an effect's volume runs from 0 to 100, not {volume}");
        _effectVolumes[soundId] = volume;
        if (_effects.TryGetValue(soundId, out var e)) e.Player.Volume = EffectGain(soundId, e.Gain);
        return 0;
    }

    public double VolumeOfEffect(int soundId) => _effectVolumes.GetValueOrDefault(soundId, 100);

    public int Preload(int soundId, string? path)
    {
        if (MediaFiles.TryLoadClip(path, roots(), out var failure) is not { } clip) return Invalid(failure);
        _preloaded[soundId] = new LivePlayer(host, clip);
        return 0;
    }

    public int Unload(int soundId)
    {
        // Removing the entry first matters: Stop then no longer finds the player among the
        // preloaded ones and releases it if the effect is running.
        if (!_preloaded.Remove(soundId)) return Invalid($"no effect {soundId} is preloaded");
        Stop(soundId);
        return 0;
    }

    public bool IsPreloaded(int soundId) => _preloaded.ContainsKey(soundId);

    /// <summary><paramref name="loop"/>: -1 for ever, else the number of repeats after the first play.</summary>
    public int Play(int soundId, string? path, int loop, double pitch, double pan, double gain, bool publish)
    {
        if (loop < -1) return Invalid($"an effect's loop count is -1 (for ever) or at least 0, not {loop}");
        if (!(pitch is >= 0.5 and <= 2.0)) return Invalid($"an effect's pitch runs from 0.5 to 2.0, not {pitch}");
        if (!(pan is >= -1 and <= 1)) return Invalid($"an effect's pan runs from -1 to 1, not {pan}");
        if (!(gain is >= 0 and <= 100)) return Invalid($"an effect's gain runs from 0 to 100, not {gain}");
        LivePlayer player;
        // A preloaded sound wins over the path, which is then not read.
        if (_preloaded.TryGetValue(soundId, out var preloaded)) player = preloaded;
        else if (MediaFiles.TryLoadClip(path, roots(), out var failure) is { } clip) player = new LivePlayer(host, clip);
        else return Invalid(failure);
        // Playing an id again replaces its running entry. The old player is released unless it is
        // the preloaded one about to be reused.
        if (_effects.Remove(soundId, out var old) && !ReferenceEquals(old.Player, player)) old.Player.Release();
        player.Loop = loop == -1;
        player.Pitch = (float)pitch;
        player.Volume = EffectGain(soundId, gain);
        _effects[soundId] = new Effect(player, loop, gain, publish);
        player.Play();
        return 0;
    }

    public int Stop(int soundId)
    {
        if (!_effects.Remove(soundId, out var e)) return Invalid($"no effect {soundId} is playing");
        e.Player.Stop();
        // A preloaded player is only halted, so that the next Play can use it again.
        if (!_preloaded.ContainsValue(e.Player)) e.Player.Release();
        return 0;
    }

    public int StopAll()
    {
        // Goes over a copy of the ids because Stop removes entries from the dictionary.
        foreach (var id in _effects.Keys.ToArray()) Stop(id);
        return 0;
    }

    public int Pause(int soundId) => WithEffect(soundId, e => { e.Player.Pause(); e.Paused = true; });

    public int Resume(int soundId) => WithEffect(soundId, e => { e.Player.Resume(); e.Paused = false; });

    public int PauseAll() => ForAll(e => { e.Player.Pause(); e.Paused = true; });

    public int ResumeAll() => ForAll(e => { e.Player.Resume(); e.Paused = false; });

    public bool IsEffectPlaying(int soundId) => _effects.TryGetValue(soundId, out var e) && !e.Paused && e.Player.IsPlaying;

    /// <summary>After the room's step: replays what has cycles left, lets finished sounds go, and hands the
    /// samples sent to the others (mixing unless loopback, published effects) to <paramref name="sent"/>.</summary>
    public void Step(Action<ReadOnlySpan<float>, float> sent)
    {
        if (_mixing is not null)
        {
            // Taken before any replay, because Play resets the player's heard position and the
            // clip's tail would be lost. It is also taken under loopback, so the position keeps
            // moving on.
            var heard = _mixing.TakeHeard();
            if (!_mixingLoopback) sent(heard, _mixing.Gain);
            // A paused player may report that it is not playing, so the flag keeps it from being
            // restarted or stopped.
            if (!_mixing.IsPlaying && !_mixingPaused)
            {
                if (_mixingCyclesLeft > 0) { _mixingCyclesLeft--; _mixing.Play(); }
                else StopMixing();
            }
        }
        foreach (var (id, e) in _effects.ToArray())
        {
            var heard = e.Player.TakeHeard();
            if (e.Publish) sent(heard, e.Player.Gain);
            if (e.Player.IsPlaying || e.Paused) continue;
            // With a loop count of 2 the sound is replayed at two ends and stopped at the third,
            // three plays in all.
            if (e.LoopsLeft > 0) { e.LoopsLeft--; e.Player.Play(); }
            else Stop(id);
        }
    }

    public void Close()
    {
        StopMixing();
        // Running effects go first; Stop leaves the preloaded players unreleased, and the loop
        // below then releases them.
        StopAll();
        foreach (var p in _preloaded.Values) p.Release();
        _preloaded.Clear();
    }

    /// <summary>
    /// Multiplies three 0 to 100 values into a player volume of 0 to 1: effects volume 50, this
    /// effect's volume 80 and gain 100 give 0.4.
    /// </summary>
    private float EffectGain(int soundId, double gain) => (float)(EffectsVolume / 100 * VolumeOfEffect(soundId) / 100 * gain / 100);

    private int WithEffect(int soundId, Action<Effect> act)
    {
        if (!_effects.TryGetValue(soundId, out var e)) return Invalid($"no effect {soundId} is playing");
        act(e);
        return 0;
    }

    private int ForAll(Action<Effect> act)
    {
        foreach (var e in _effects.Values) act(e);
        return 0;
    }

    private static int Invalid(string why) => LiveEngine.Refuse(why);
}
