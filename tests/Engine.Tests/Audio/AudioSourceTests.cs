/*
 * Checks an audio source's clock and state as the headless host steps frames: playing, pausing,
 * seeking, delays, one-shots, and what stops a source. Each test starts from a source on "Speaker"
 * holding a one-second clip, gives it an order, advances time with the inherited `Play`, then
 * reads `Time` and `IsPlaying`. The elapsed times are multiples of the 1/8 s frame, which lets
 * most times be compared exactly.
 */
namespace Engine.Tests.Audio;

public class AudioSourceTests : AudioTestHost
{
    /// <summary>
    /// 1000 frames at 1000 Hz, so a time in seconds times 1000 is the sample position. Field
    /// initialisers run before the base constructor, so the clip is made before the host.
    /// </summary>
    private readonly AudioClip _clip = AudioClip.Create("one second", 1000, 1, 1000);
    private readonly AudioSource _source;

    public AudioSourceTests()
    {
        // Done in the constructor body because by then the base constructor has started the host.
        _source = new SceneObject("Speaker").AddComponent<AudioSource>();
        _source.Clip = _clip;
    }

    /// <summary>
    /// The position is elapsed time times pitch. Pitch 2 for 0.375 s gives 0.75; for 0.5 s it
    /// reaches 1, the end, and the source stops. A loop keeps the remainder, so 3.75 reads 0.75.
    /// </summary>
    [Theory]
    [InlineData(false, 1f, 0.5f, 0.5f, true)]
    [InlineData(false, 1f, 1.0f, 0f, false)]      // a non-looping clip that has ended reads 0
    [InlineData(false, 1f, 1.5f, 0f, false)]
    [InlineData(true, 1f, 1.25f, 0.25f, true)]    // a loop wraps
    [InlineData(true, 1f, 3.75f, 0.75f, true)]
    [InlineData(false, 2f, 0.375f, 0.75f, true)]  // time advances by the pitch
    [InlineData(false, 2f, 0.5f, 0f, false)]
    [InlineData(false, 0.5f, 1.5f, 0.75f, true)]
    [InlineData(false, 0f, 2f, 0f, true)]         // pitch 0 holds the source at its start
    public void TimeFollowsTheClock(bool loop, float pitch, float elapsed, float time, bool playing)
    {
        _source.Loop = loop;
        _source.Pitch = pitch;
        _source.Play();
        Assert.Equal(0f, _source.Time);

        Play(elapsed);

        Assert.Equal((time, playing), (_source.Time, _source.IsPlaying));
        Assert.Equal((int)Math.Round(time * 1000), _source.TimeSamples);
    }

    [Fact]
    public void PauseHoldsTheTimeAndUnPauseGoesOn()
    {
        _source.Play();
        Play(0.25f);
        _source.Pause();
        // Time spent paused does not count: 0.25 before and 0.5 after give 0.75.
        Play(0.5f);
        Assert.Equal((0.25f, false), (_source.Time, _source.IsPlaying));

        _source.UnPause();
        Play(0.5f);
        Assert.Equal((0.75f, true), (_source.Time, _source.IsPlaying));
    }

    [Fact]
    public void Setting_the_time_moves_a_playing_clip_and_leaves_a_stopped_one_alone()
    {
        // Nothing is playing, so the new time is dropped and still reads 0.
        _source.Time = 0.5f;
        Assert.Equal((0f, false), (_source.Time, _source.IsPlaying));

        _source.Play();
        Play(0.25f);
        _source.Time = 0.6f;
        Assert.Equal(0.6f, _source.Time);
        Play(0.25f);
        Assert.Equal((0.85f, true), (_source.Time, _source.IsPlaying));

        _source.Pause();
        // A paused source does take a new time, and holds it until it is unpaused.
        _source.Time = 0.1f;
        Play(0.25f);
        Assert.Equal((0.1f, false), (_source.Time, _source.IsPlaying));
        _source.UnPause();
        // Five seconds lies past the end of a one-second clip, so the source has ended by the next
        // check.
        _source.Time = 5f;
        Play(0.25f);
        Assert.Equal((0f, false), (_source.Time, _source.IsPlaying));
    }

    [Fact]
    public void StopAndPlayStartOver()
    {
        _source.Play();
        Play(0.5f);
        _source.Stop();
        Assert.Equal((0f, false), (_source.Time, _source.IsPlaying));

        // Play after Stop starts from 0: the time reads 0.25, not 0.75.
        _source.Play();
        Play(0.25f);
        Assert.Equal(0.25f, _source.Time);
    }

    [Fact]
    public void ADelayedPlayReadsZeroUntilItStartsAndThenRunsOnTime()
    {
        _source.PlayDelayed(0.3f);
        // A source counts as playing while it waits for its delayed start.
        Assert.True(_source.IsPlaying);

        Play(0.25f);
        Assert.Equal(0f, _source.Time);

        // 0.375 s have passed in all, so 0.375 - 0.3 = 0.075 s have been played. The range allows
        // for 0.3 not being exact in binary.
        Play(0.125f);
        // Started 0.3 s in; the rest of that frame counts as played.
        Assert.InRange(_source.Time, 0.074f, 0.076f);

        Play(1f);
        Assert.Equal((0f, false), (_source.Time, _source.IsPlaying));
    }

    [Fact]
    public void TheListenersPauseFreezesPlayingAndDelayedSources()
    {
        var later = new SceneObject("Later").AddComponent<AudioSource>();
        later.Clip = _clip;
        _source.Play();
        later.PlayDelayed(0.25f);
        Play(0.125f);

        // Unlike a source's own Pause, the listener's pause leaves `IsPlaying` true and also stops
        // the countdown of a delayed start.
        AudioListener.Pause = true;
        Play(2f);
        Assert.Equal((0.125f, true), (_source.Time, _source.IsPlaying));
        Assert.Equal((0f, true), (later.Time, later.IsPlaying));

        AudioListener.Pause = false;
        // "Later" had 0.125 s of its delay left, so of these 0.25 s it plays only the last 0.125.
        Play(0.25f);
        Assert.Equal(0.375f, _source.Time);
        Assert.Equal(0.125f, later.Time);
    }

    [Fact]
    public void AOneShotPlaysOverTheSourceWithoutMovingItsTime()
    {
        // Half a second long: still sounding after the first quarter second, finished after the
        // second. The source's own clip never starts, so `Time` stays 0.
        var shot = AudioClip.Create("shot", 500, 1, 1000);
        _source.PlayOneShot(shot, 0.5f);
        Play(0.25f);
        Assert.Equal((0f, true), (_source.Time, _source.IsPlaying));

        Play(0.25f);
        Assert.False(_source.IsPlaying);
    }

    [Fact]
    public void DisablingOrDeactivatingStopsTheSource()
    {
        _source.Play();
        Play(0.25f);
        // Disabling is a stop, not a pause: the position is lost as well.
        _source.Enabled = false;
        Assert.Equal((0f, false), (_source.Time, _source.IsPlaying));

        _source.Enabled = true;
        _source.Play();
        Play(0.25f);
        _source.SceneObject.SetActive(false);
        Assert.Equal((0f, false), (_source.Time, _source.IsPlaying));
    }

    [Fact]
    public void PlayOnAwakeStartsWhenEnabled()
    {
        var go = new SceneObject("Music");
        // Inactive while it is set up, so that the clip and the flag are in place when activation
        // starts the sound.
        go.SetActive(false);
        var music = go.AddComponent<AudioSource>();
        music.Clip = _clip;
        music.PlayOnAwake = true;

        go.SetActive(true);
        Play(0.25f);

        Assert.Equal(0.25f, music.Time);
    }

    [Fact]
    public void PlayingADisabledSourceWarnsAndDoesNothing()
    {
        _source.Enabled = false;
        _source.Play();
        Play(0.25f);
        Assert.False(_source.IsPlaying);
        Assert.Contains(Host.Logs.Texts(LogType.Warning), t => t.Contains("disabled audio source on 'Speaker'"));
    }

    [Fact]
    public void ADestroyedSourceIsDeadAndUnloadingItsClipStopsIt()
    {
        _source.Play();
        // Unloading the clip only stops the source, whose properties can still be read. Destroying
        // the source makes even reading `IsPlaying` throw.
        Asset.Unload(_clip);
        Play(0.125f);
        Assert.Equal((0f, false), (_source.Time, _source.IsPlaying));

        EngineObject.DestroyImmediate(_source);
        Assert.Throws<DeadObjectException>(() => _source.Play());
        Assert.Throws<DeadObjectException>(() => _source.IsPlaying);
    }

    [Fact]
    public void ChangingTheClipStopsTheSource()
    {
        _source.Play();
        Play(0.25f);
        _source.Clip = AudioClip.Create("other", 100, 1, 1000);
        Assert.Equal((0f, false), (_source.Time, _source.IsPlaying));
    }

    /// <summary>
    /// NaN needs its own case: every ordering comparison with it is false, so a check such as
    /// "below the minimum or above the maximum" lets it pass.
    /// </summary>
    [Theory]
    [InlineData(-0.5f)]
    [InlineData(3.5f)]
    [InlineData(float.NaN)]
    public void PitchOutsideItsRangeIsRefused(float pitch) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => _source.Pitch = pitch);

    [Fact]
    public void VolumesAreClamped()
    {
        // Volumes out of range are pulled to the nearest end of 0 to 1, where a bad pitch throws.
        _source.Volume = 1.5f;
        AudioListener.Volume = -1f;
        Assert.Equal((1f, 0f), (_source.Volume, AudioListener.Volume));
    }
}
