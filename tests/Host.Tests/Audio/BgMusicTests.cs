/*
 * Checks when background music plays, as decided by the stored music setting, the list of pausing
 * screens and the switch for all sound. Each test starts a track through BgMusicManager, changes
 * one of these, then looks the source up by its scene object's name and reads its state.
 * Preferences hold the settings, so the tests also check whether a call wrote to them.
 */
using Engine;

namespace Host.Tests.Audio;

public sealed class BgMusicTests : IDisposable
{
    /// <summary>
    /// Empty because just its type is needed: its name equals the state name "QuietScreen" given to
    /// OnBeforeChange.
    /// </summary>
    private sealed class QuietScreen;

    private readonly AudioFixture _audio = new(delta: 1f / 8);

    public BgMusicTests()
    {
        BuiltInSounds.Add("Sounds/theme", 2f);
        BuiltInSounds.Add("Sounds/other", 2f);
        BuiltInSounds.Add("Sounds/x", 2f);
    }

    public void Dispose() => _audio.Dispose();

    private static BgMusicManager Music => BgMusicManager.Instance;

    private static AudioSource Track(string name) => SceneObject.Find("Audio: " + name)!.GetComponent<AudioSource>()!;

    /// <summary>
    /// Null means the key was never written, which a plain GetInt could not tell from a stored 0.
    /// </summary>
    private static int? Stored(string key) => Preferences.HasKey(key) ? Preferences.GetInt(key) : null;

    [Theory]
    [InlineData(null, "Home", true)]
    [InlineData(null, "QuietScreen", false)]
    [InlineData(1, "Home", true)]
    [InlineData(1, "QuietScreen", false)]
    [InlineData(0, "Home", false)]
    [InlineData(0, "QuietScreen", false)]
    public void AStateSwitchFollowsTheSettingAndThePauseList(int? setting, string next, bool playing)
    {
        if (setting is { } s) Preferences.SetInt(BgMusicManager.BgMusicStateSaveKey, s);
        // The type is given twice on purpose, so the list must cope with a duplicate.
        Music.AddPauseUI(typeof(QuietScreen), typeof(QuietScreen));
        Music.PlayBgMusic("theme", 0.5f);
        // Entering the quiet screen first means the "Home" cases must bring the music back, not
        // just leave it playing.
        Music.OnBeforeChange("Home", "QuietScreen");

        Music.OnBeforeChange("QuietScreen", next);

        var track = Track("theme");
        Assert.Equal((playing, true, 0.5f), (track.IsPlaying, track.Loop, track.Volume));
        Assert.Equal(setting, Stored(BgMusicManager.BgMusicStateSaveKey));
    }

    [Fact]
    public void TheMusicSettingIsStoredOnlyWhenAsked()
    {
        Assert.True(Music.BgMusicActive && Music.AllSoundActive);
        Music.PlayBgMusic("theme");

        // The first argument switches the music and the second says whether to store the choice,
        // so the track stops here but no key appears.
        Music.SetBgMusicActive(false, false);
        Assert.Equal((false, null), (Track("theme").IsPlaying, Stored(BgMusicManager.BgMusicStateSaveKey)));

        Music.SetBgMusicActive(false, true);
        Assert.Equal((0, false), (Stored(BgMusicManager.BgMusicStateSaveKey), Music.BgMusicActive));
        // With 0 stored, a switch between two states that are not on the pause list must not
        // restart the track.
        Music.OnBeforeChange("A", "B");
        Assert.False(Track("theme").IsPlaying);

        Music.SetBgMusicActive(true, true);
        Assert.Equal((true, 1), (Track("theme").IsPlaying, Stored(BgMusicManager.BgMusicStateSaveKey)));
    }

    [Fact]
    public void AllSoundOffFreezesEverySource()
    {
        Music.PlayBgMusic("theme");
        var effect = AudioManager.Instance.Play("x")!;
        // Moves both sources off zero, so that a frozen time can be told from a restarted one.
        _audio.Step(2);

        Music.SetAllSoundActive(false, true);
        var (music, sfx) = (Track("theme").Time, effect.Time);
        _audio.Step(4);

        Assert.Equal((music, sfx), (Track("theme").Time, effect.Time));
        Assert.Equal((0, false), (Stored(BgMusicManager.AllSoundActiveKey), Music.AllSoundActive));

        Music.SetAllSoundActive(true, false);
        // The effect goes on from where it froze: one frame adds exactly 0.125 s to the held time.
        _audio.Step();
        Assert.Equal(sfx + 0.125f, effect.Time);
        // Sound is on again, yet the 0 from the earlier stored call remains, since this call did
        // not ask to store.
        Assert.Equal(0, Stored(BgMusicManager.AllSoundActiveKey));
    }

    [Fact]
    public void ANewTrackStopsTheOldOne()
    {
        Music.PlayBgMusic("theme");
        var old = Track("theme");

        Music.PlayBgMusic("other");
        _audio.Step();

        Assert.False(old.IsAlive);
        Assert.True(Track("other").IsPlaying);
    }
}
