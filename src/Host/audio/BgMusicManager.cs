using Engine;
using LuaBinding;

/// <summary>
/// The one looping background track, the two sound settings in the preferences ("BgMusicState" and
/// "AllSoundActive", 1 on and 0 off, absent meaning on), and the screens on which the track pauses.
/// </summary>
[LuaExport]
public sealed class BgMusicManager : SingletonComponent<BgMusicManager>, IOnUIChange
{
    public const string BgMusicStateSaveKey = "BgMusicState";
    public const string AllSoundActiveKey = "AllSoundActive";

    private readonly List<string> m_bgPauseUIList = new();
    private AudioSource? m_bgMusic;

    public bool BgMusicActive => IsOn(BgMusicStateSaveKey);

    public bool AllSoundActive => IsOn(AllSoundActiveKey);

    protected override void Start() => UIManager.RegisterUIChangeObserver(this);

    /// <summary>Plays the track in a loop, paused at once when the setting is off. The earlier track stops.</summary>
    public void PlayBgMusic(string music, float volume = 1f)
    {
        var previous = m_bgMusic;
        m_bgMusic = AudioManager.Instance.Play(music, true, false, 1f, 1f, true);
        if (previous is { IsAlive: true } && !ReferenceEquals(previous, m_bgMusic)) EngineObject.Destroy(previous.SceneObject);
        if (m_bgMusic is null) return;
        m_bgMusic.Loop = true;
        m_bgMusic.Volume = volume;
        if (!BgMusicActive) m_bgMusic.Pause();
    }

    /// <summary>With <paramref name="save"/> stores the setting first; then pauses the track, or resumes it when it is not playing.</summary>
    public void SetBgMusicActive(bool active, bool save)
    {
        if (save) Preferences.SetInt(BgMusicStateSaveKey, active ? 1 : 0);
        if (m_bgMusic is not { IsAlive: true } track) return;
        if (!active) track.Pause();
        else if (!track.IsPlaying) track.UnPause();
    }

    /// <summary>With <paramref name="save"/> stores the setting first; then silences or restores every sound of the app.</summary>
    public void SetAllSoundActive(bool active, bool save)
    {
        if (save) Preferences.SetInt(AllSoundActiveKey, active ? 1 : 0);
        AudioListener.Pause = !active;
    }

    /// <summary>Lists the screens, by their classes' simple names, on which the track pauses.</summary>
    public void AddPauseUI(params Type[] types)
    {
        foreach (var type in types)
            if (!m_bgPauseUIList.Contains(type.Name)) m_bgPauseUIList.Add(type.Name);
    }

    /// <summary>Before a switch: the track resumes when the setting is on, and pauses again if the next screen is listed.</summary>
    public void OnBeforeChange(string previous, string next)
    {
        if (m_bgMusic is not { IsAlive: true }) return;
        if (BgMusicActive) SetBgMusicActive(true, false);
        if (m_bgPauseUIList.Contains(next)) SetBgMusicActive(false, false);
    }

    public void OnAfterChange(string previous, string next, UIBaseInit? nextUI) { }

    private static bool IsOn(string key) => !Preferences.HasKey(key) || Preferences.GetInt(key) != 0;
}
