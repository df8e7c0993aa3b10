using System.Collections;
using Engine;
using LuaBinding;

/// <summary>
/// Plays the app's short sounds: by name, given clips, an append sequence with gaps, and sounds from a URL
/// through a download cache. Each play has a scene object of its own; the latest source of each sound name
/// is cached, and finished cached sources are destroyed at the end of the frame.
/// </summary>
[LuaExport]
public sealed class AudioManager : SingletonComponent<AudioManager>
{
    private const string SweepRoutine = "YieldCheckDestroyAudio";
    private const string UrlRoutine = "YieldPlay";
    private const string CacheFolder = "/CacheDownload/";
    private const float ArmFraction = 0.3f;

    private readonly string m_rootPath = "Sounds/";
    private readonly string[] m_childPaths = ["", "SFX/", "Alphabet/"];
    private readonly Dictionary<string, (UrlAudioState State, AudioSource? Source)> m_cacheUrlAudio = new();
    private readonly Dictionary<string, AudioModel> m_cacheAudio = new();
    private readonly List<SequenceAudioModel> m_sequenceAudio = new();

    private readonly List<AudioModel> _sweepList = new();
    // The URL whose sound the running "YieldPlay" is waiting on.
    private string? _urlInPlay;

    /// <summary>The append sequence, oldest first.</summary>
    public List<SequenceAudioModel> SequenceAudio => m_sequenceAudio;

    protected override void Awake()
    {
        SceneObject.AddComponent<AudioListener>();
        StartRoutine(SweepRoutine);
    }

    /// <summary>The clip of a sound name: the built-in "Sounds/", "Sounds/SFX/", "Sounds/Alphabet/", then the bundles' name + ".mp3".</summary>
    public AudioClip? LoadAudio(string name)
    {
        foreach (var child in m_childPaths)
            if (BuiltIn(m_rootPath + child + name) is { IsAlive: true } builtIn) return builtIn;
        if (LoadAssetBundleManager.Load<AudioClip>(name + ".mp3") is { IsAlive: true } bundled) return bundled;
        Log.Warning("The Sound Is Not Found!! Please Check The Sound Name : " + name);
        return null;
    }

    /// <summary>A built-in clip; a name that would leave the resources folder has none.</summary>
    private static AudioClip? BuiltIn(string path)
    {
        try { return Resources.Load<AudioClip>(path); }
        catch (ArgumentException) { return null; }
    }

    /// <summary>
    /// Plays a sound by name on the manager's object. Unless <paramref name="force"/>, a cached source of the
    /// name that is still sounding (playing or paused) is returned as it is. The source is cached under the
    /// name asked for.
    /// </summary>
    public AudioSource? Play(string name, bool force = true, bool destroy = true, float volume = 1f, float pitch = 1f, bool cache = true)
    {
        if (!force && m_cacheAudio.TryGetValue(name, out var cached) && IsSounding(cached.audio)) return cached.audio;
        return PlayAt(LoadAudio(name), SceneObject, volume, pitch, destroy, cache, name);
    }

    public AudioSource? Play(AudioClip? clip, float volume = 1f, float pitch = 1f, bool destroy = true, bool cache = true) =>
        PlayAt(clip, SceneObject, volume, pitch, destroy, cache, clip?.Name);

    /// <summary>Plays at the emitter's position, the sound object attached to the emitter.</summary>
    public AudioSource? Play(AudioClip? clip, SceneObject emitter, float volume = 1f, float pitch = 1f, bool destroy = true, bool cache = true) =>
        PlayAt(clip, emitter, volume, pitch, destroy, cache, clip?.Name);

    /// <summary>Plays at a world point; the sound object stays at the scene root.</summary>
    public AudioSource? Play(AudioClip? clip, Vector3 point, float volume, float pitch, bool destroy = true, bool cache = true) =>
        PlayAtPoint(clip, point, volume, pitch, destroy, cache, clip?.Name);

    public List<AudioSource> PlayAppend(params string[] names) => PlayAppend(0f, false, names);

    public List<AudioSource> PlayAppend(bool force, params string[] names) => PlayAppend(0f, force, names);

    /// <summary>
    /// Queues the sounds after everything still in the sequence, <paramref name="interval"/> seconds apart
    /// (<paramref name="force"/> changes nothing). Gives the sources still queued, then the new ones.
    /// A name that cannot be found is skipped.
    /// </summary>
    public List<AudioSource> PlayAppend(float interval, bool force, params string[] names)
    {
        var sources = new List<AudioSource>();
        foreach (var name in names)
        {
            var delay = 0f;
            var gap = 0f;
            if (m_sequenceAudio.Count > 0)
            {
                foreach (var entry in m_sequenceAudio)
                {
                    if (entry.audio is not { IsAlive: true } live) continue;
                    delay += entry.duration - live.Time;
                    if (!sources.Contains(live)) sources.Add(live);
                }
                m_sequenceAudio.RemoveAll(e => EngineObject.IsNull(e.audio));
                if (m_sequenceAudio.Count > 0) gap = interval;
            }
            if (Schedule(name, delay, gap) is { } scheduled) sources.Add(scheduled);
        }
        return sources;
    }

    /// <summary>
    /// Plays a sound from a URL (or a file in the app's folders) through the cache "CacheDownload";
    /// <paramref name="action"/> hears <see cref="UrlAudioState.PlayStart"/> and <see cref="UrlAudioState.PlayEnd"/>.
    /// A URL whose sound is still sounding is not started again. One URL plays at a time.
    /// </summary>
    public void PlayUrl(string url, Action<UrlAudioState, AudioSource>? action = null)
    {
        if (string.IsNullOrEmpty(url)) return;
        if (m_cacheUrlAudio.TryGetValue(url, out var entry) && entry.State < UrlAudioState.PlayEnd && IsSounding(entry.Source)) return;
        m_cacheUrlAudio[url] = (UrlAudioState.Loading, null);
        ReleaseInterruptedUrl();
        StopRoutine(UrlRoutine);
        StartRoutine(UrlRoutine, new object?[] { url, action });
    }

    private AudioSource? Schedule(string name, float delay, float gap)
    {
        var source = Play(name, true, false, 1f, 1f, false);
        if (source is null) return null;
        var length = source.Clip!.Length;
        source.Stop();
        source.PlayDelayed(delay + gap);
        EngineObject.Destroy(source.SceneObject, length + gap + delay);
        m_sequenceAudio.Add(new SequenceAudioModel { name = name, audio = source, duration = length + gap });
        return source;
    }

    private AudioSource? PlayAt(AudioClip? clip, SceneObject emitter, float volume, float pitch, bool destroy, bool cache, string? cacheKey)
    {
        var source = PlayAtPoint(clip, emitter.Transform.Position, volume, pitch, destroy, cache, cacheKey);
        if (source is null)
        {
            Log.Warning("Audio Source Is Null");
            return null;
        }
        source.Transform.SetParent(emitter.Transform, worldPositionStays: true);
        return source;
    }

    private AudioSource? PlayAtPoint(AudioClip? clip, Vector3 point, float volume, float pitch, bool destroy, bool cache, string? cacheKey)
    {
        if (EngineObject.IsNull(clip))
        {
            Log.Warning("Clip Is Null!! Please Check!!");
            return null;
        }
        var sound = new SceneObject("Audio: " + clip!.Name);
        sound.Transform.Position = point;
        var source = sound.AddComponent<AudioSource>();
        source.Clip = clip;
        source.Volume = volume;
        source.Pitch = Math.Clamp(float.IsNaN(pitch) ? 1f : pitch, 0f, AudioSource.MaxPitch);
        source.Play();
        if (cache) CacheSource(cacheKey ?? clip.Name, source, destroy);
        return source;
    }

    /// <summary>Files the source under its key; the earlier source of that key stops.</summary>
    private void CacheSource(string key, AudioSource source, bool destroy)
    {
        if (m_cacheAudio.TryGetValue(key, out var model))
        {
            if (model.audio is { IsAlive: true } old) EngineObject.Destroy(old.SceneObject);
            model.isChecked = false;
            model.destroy = destroy;
            model.audio = source;
        }
        else m_cacheAudio.Add(key, new AudioModel { destroy = destroy, isChecked = false, audio = source });
    }

    /// <summary>Alive and not at rest: playing, waiting for its start, or paused part-way.</summary>
    private static bool IsSounding(AudioSource? source) => source is { IsAlive: true } s && (s.IsPlaying || s.Time > 0f);

    /// <summary>Destroys cached sources that finished or were stopped after passing 30 % of their clip.</summary>
    private IEnumerator YieldCheckDestroyAudio()
    {
        var endOfFrame = new WaitForEndOfFrame();
        while (true)
        {
            yield return endOfFrame;
            // Destroying can run code that plays sounds, so the walk goes over a copy.
            _sweepList.AddRange(m_cacheAudio.Values);
            foreach (var model in _sweepList) Sweep(model);
            _sweepList.Clear();
        }
    }

    private static void Sweep(AudioModel model)
    {
        if (!model.destroy || model.audio is not { IsAlive: true } source) return;
        var clip = source.Clip;
        if (model.isChecked)
        {
            if (EngineObject.IsNull(clip) || source.Time >= clip!.Length || source.Time == 0f)
            {
                EngineObject.DestroyImmediate(source.SceneObject);
                model.audio = null;
                model.isChecked = false;
            }
            return;
        }
        if (EngineObject.IsNull(clip) || source.Time >= ArmFraction * clip!.Length) model.isChecked = true;
    }

    /// <summary>The sound of a URL routine that is being stopped plays on, and the sweep destroys it when done.</summary>
    private void ReleaseInterruptedUrl()
    {
        if (_urlInPlay is null) return;
        var key = UrlClipName(_urlInPlay);
        _urlInPlay = null;
        if (!m_cacheAudio.TryGetValue(key, out var model) || model.audio is not { IsAlive: true } source) return;
        if (IsSounding(source))
        {
            model.destroy = true;
            model.isChecked = false;
        }
        else EngineObject.Destroy(source.SceneObject);
    }

    private IEnumerator YieldPlay(object?[] args)
    {
        var url = (string)args[0]!;
        var action = args[1] as Action<UrlAudioState, AudioSource>;
        var name = UrlClipName(url);
        var folder = AppFolders.PersistentDataPath + CacheFolder;
        FileSystem.CreateDirectory(folder);
        var cacheFile = folder + name + UrlExtension(url);
        var cached = FileSystem.FileExists(cacheFile);

        string address;
        if (cached) address = FileAddress(cacheFile);
        else if (url.StartsWith("http", StringComparison.Ordinal)) address = url.Replace(" ", "%20");
        else if (AppFolderPaths.Readable(LocalPath(url)) is { } local) address = FileAddress(local);
        else
        {
            Log.Warning("PlayUrl: a local sound must lie in the app's folders.");
            yield break;
        }

        WebRequestOperation fetch;
        try
        {
            fetch = WebRequest.Get(address).Send();
        }
        catch (ArgumentException)
        {
            Log.Warning("PlayUrl: the address is not a valid URL.");
            yield break;
        }
        yield return fetch;
        if (fetch.Error is not null) yield break;

        AudioClip clip;
        try
        {
            clip = AudioClipDecoder.FromMp3(name, fetch.DownloadedBytes);
        }
        catch (InvalidDataException)
        {
            Log.Warning("PlayUrl: the sound is not a readable MP3.");
            if (cached) FileSystem.TryDelete(cacheFile);
            yield break;
        }
        // Only a sound that decodes is kept.
        if (!cached)
        {
            try { FileSystem.WriteAtomically(cacheFile, fetch.DownloadedBytes); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning("PlayUrl: the sound cannot be cached: " + e.Message); }
        }

        var source = Play(clip, 1f, 1f, false, true);
        if (source is null) yield break;
        m_cacheUrlAudio[url] = (UrlAudioState.PlayStart, source);
        _urlInPlay = url;
        Tell(action, UrlAudioState.PlayStart, source);
        yield return new WaitForSeconds(clip.Length);
        _urlInPlay = null;
        if (!source.IsAlive) yield break;
        m_cacheUrlAudio[url] = (UrlAudioState.PlayEnd, source);
        Tell(action, UrlAudioState.PlayEnd, source);
        EngineObject.Destroy(source.SceneObject);
    }

    private static void Tell(Action<UrlAudioState, AudioSource>? action, UrlAudioState state, AudioSource source)
    {
        if (action is null) return;
        try { action(state, source); }
        catch (Exception e) { Log.Exception(e); }
    }

    /// <summary>A URL's sound is named, and cached, by the hash of the URL, so two URLs never replace each other.</summary>
    private static string UrlClipName(string url) => HashUtil.Get(url);

    /// <summary>The extension of the URL's last path part, without query or fragment; empty unless it is plain letters and digits.</summary>
    private static string UrlExtension(string url)
    {
        var end = url.IndexOfAny(['?', '#']);
        var path = end < 0 ? url : url[..end];
        var extension = Path.GetExtension(path[(path.LastIndexOf('/') + 1)..]);
        return extension.Length is > 1 and <= 8 && extension[1..].All(char.IsAsciiLetterOrDigit)
            ? extension
            : "";
    }

    private static string LocalPath(string url) =>
        url.StartsWith("file://", StringComparison.OrdinalIgnoreCase) ? Uri.UnescapeDataString(url["file://".Length..]) : url;

    private static string FileAddress(string path) => "file://" + path.Replace("%", "%25").Replace(" ", "%20");
}
