/*
 * Drives the AudioManager singleton frame by frame and checks which sources live, what time they
 * show and what gets logged. The constructor puts one-second clips among the built-in sounds, so a
 * name passed to Play or PlayAppend resolves without further setup. Time moves only through the
 * fixture's Step, at 1/8 s a frame, so a one-second clip lasts 8 frames and the expected times are
 * exact floats. The test framework builds a new instance for each case, so the fixture is set up
 * and disposed around each one.
 */
using Engine;

namespace Host.Tests.Audio;

/// <summary>Playback on the silent mixer, which keeps each source's time by the frame clock (1/8 s a frame here).</summary>
public sealed class AudioManagerTests : IDisposable
{
    private readonly AudioFixture _audio = new(delta: 1f / 8);

    public AudioManagerTests()
    {
        foreach (var name in new[] { "a", "b", "c", "d", "e", "x" }) BuiltInSounds.Add("Sounds/" + name, 1f);
    }

    public void Dispose() => _audio.Dispose();

    private static AudioManager Audio => AudioManager.Instance;

    /// <summary>
    /// Stopping after frame 3 finds the source armed, so it is gone by frame 4. Stopping after
    /// frame 2, at 0.25 s, comes before arming, and the source is still alive 30 frames later.
    /// </summary>
    [Theory]
    // A one-second clip is armed at the end of the frame in which it passes 0.3 s (frame 3, at 0.375 s).
    [InlineData(true, -1, 7, true)]
    [InlineData(true, -1, 8, false)]
    [InlineData(true, 3, 3, true)]
    [InlineData(true, 3, 4, false)]
    [InlineData(true, 2, 30, true)]
    [InlineData(false, -1, 30, true)]
    [InlineData(false, 3, 30, true)]
    public void TheSweepDestroysFinishedSourcesOnlyAfterArmingThem(bool destroy, int stopAfter, int frames, bool alive)
    {
        var source = Audio.Play("x", destroy: destroy)!;
        for (var frame = 1; frame <= frames; frame++)
        {
            _audio.Step();
            if (frame == stopAfter) source.Stop();
        }

        Assert.Equal(alive, source.IsAlive);
    }

    [Fact]
    public void AppendedSoundsPlayOneAfterAnotherWithTheirGaps()
    {
        // The gap lies between clips, not before the first: "a" runs from 0 to 1 s, "b" from 1.5
        // to 2.5 s and "c" from 3 to 4 s.
        var first = Audio.PlayAppend(0.5f, false, "a", "b", "c");
        var (a, b, c) = (first[0], first[1], first[2]);
        Assert.Equal(3, first.Count);

        // 13 frames are 1.625 s, so "b" is 0.125 s in while "c" has yet to start.
        _audio.Step(13);
        Assert.Equal((false, 0.125f, 0f), (a.IsAlive, b.Time, c.Time));

        // At 2 s "a" is finished and "b" still sounds, so the new call returns the unfinished "b"
        // and "c" ahead of its own "d".
        _audio.Step(3);
        var second = Audio.PlayAppend(0.5f, false, "d");
        Assert.Equal([b, c], second.Take(2));
        var d = second[2];

        _audio.Step(9);
        Assert.Equal((0.125f, 0f), (c.Time, d.Time));
        // "d" waits for "c" to end at 4 s, then its own gap and the gap of "b", counted again.
        _audio.Step(15);
        Assert.Equal((false, 0f), (c.IsAlive, d.Time));
        // Frame 41: "d" started at 4 + 0.5 + 0.5 = 5 s, so it shows its first 0.125 s here.
        _audio.Step(1);
        Assert.Equal(0.125f, d.Time);

        // Frame 48 is 6 s, the end of "d". With the queue played out, "e" is the lone entry and
        // starts without a wait.
        _audio.Step(7);
        Assert.False(d.IsAlive);
        var e = Assert.Single(Audio.PlayAppend("e"));
        _audio.Step();
        Assert.Equal(0.125f, e.Time);
    }

    [Fact]
    public void AnUnknownNameInASequenceIsSkipped()
    {
        var sources = Audio.PlayAppend(0.5f, false, "a", "nothing", "b");

        Assert.Equal(2, sources.Count);
        Assert.Contains(_audio.Logs.Texts(LogType.Warning), w => w == "The Sound Is Not Found!! Please Check The Sound Name : nothing");
    }

    [Fact]
    public void PlayingANameAgainReplacesItsCachedSource()
    {
        var first = Audio.Play("x")!;
        var second = Audio.Play("x")!;
        // The frame gives the replaced source time to go; the test does not ask that it be dead
        // straight after the second Play.
        _audio.Step();

        Assert.False(first.IsAlive);
        Assert.True(second.IsAlive);
        Assert.Equal("Audio: x", second.SceneObject.Name);
        Assert.Same(Audio.SceneObject.Transform, second.Transform.Parent);
    }

    [Fact]
    public void AnUnforcedPlayReusesOnlyASourceThatStillSounds()
    {
        // The source must outlive its sound here, so that the second half can tell being alive
        // from being played.
        var held = Audio.Play("x", destroy: false)!;
        Assert.Same(held, Audio.Play("x", false));

        // 9 frames are 1.125 s, past the clip's end: the source is kept but silent, and an
        // unforced Play must then make a new one.
        _audio.Step(9);
        Assert.Equal((true, false), (held.IsAlive, held.IsPlaying));
        var fresh = Audio.Play("x", false);

        Assert.NotSame(held, fresh);
        Assert.True(fresh!.IsPlaying);
    }

    [Fact]
    public void SoundsInSubFoldersAreCachedUnderTheNameAskedFor()
    {
        BuiltInSounds.Add("Sounds/B1/U1/L1/page1", 1f);
        BuiltInSounds.Add("Sounds/B2/U1/L1/page1", 1f);

        // Both files are called page1. If the cache went by file name alone, the second Play would
        // replace the first source and the alive check below would fail.
        var one = Audio.Play("B1/U1/L1/page1")!;
        var two = Audio.Play("B2/U1/L1/page1")!;
        _audio.Step();

        Assert.True(one.IsAlive && two.IsAlive);
        Assert.Same(one, Audio.Play("B1/U1/L1/page1", false));
    }

    [Fact]
    public void TheLookupTriesTheChildFoldersInOrder()
    {
        var sfx = BuiltInSounds.Add("Sounds/SFX/click", 0.5f);
        BuiltInSounds.Add("Sounds/Alphabet/click", 0.5f);
        var alphabet = BuiltInSounds.Add("Sounds/Alphabet/A", 0.5f);

        // "click" lies in both folders and the SFX one must win; "A" lies in Alphabet alone, so
        // the search has to go on past SFX.
        Assert.Same(sfx, Audio.LoadAudio("click"));
        Assert.Same(alphabet, Audio.LoadAudio("A"));
    }

    [Fact]
    public void AMissingSoundWarnsThreeTimesAndGivesNothing()
    {
        Assert.Null(Audio.Play("ghost"));

        // The texts are compared as a whole list, so their order counts and a fourth warning would
        // fail the test.
        Assert.Equal(
            ["The Sound Is Not Found!! Please Check The Sound Name : ghost", "Clip Is Null!! Please Check!!", "Audio Source Is Null"],
            _audio.Logs.Texts(LogType.Warning));
    }

    [Fact]
    public void EmittersAndPointsPlaceTheSoundObject()
    {
        var clip = AudioFixture.Clip("p", 1f);
        var emitter = new SceneObject("Emitter");
        emitter.Transform.Position = new Vector3(1, 2, 3);

        var attached = Audio.Play(clip, emitter)!;
        // A sound played at a point has no parent, unlike one played by name, which hangs under
        // the manager, or on an emitter, which follows that object's transform.
        var atPoint = Audio.Play(AudioFixture.Clip("q", 1f), new Vector3(5, 0, 0), 0.5f, 1f)!;

        Assert.Same(emitter.Transform, attached.Transform.Parent);
        Assert.Equal(new Vector3(1, 2, 3), attached.Transform.Position);
        Assert.Null(atPoint.Transform.Parent);
        Assert.Equal((new Vector3(5, 0, 0), 0.5f), (atPoint.Transform.Position, atPoint.Volume));
    }

    [Fact]
    public void AClickOnAButtonPlaysItsSound()
    {
        BuiltInSounds.Add("Sounds/SFX/ButtonClick", 0.5f);
        var button = new SceneObject("Button");
        button.AddComponent<ButtonAudio>();
        var eventSystem = new SceneObject("EventSystem").AddComponent<EventSystem>();

        // The click goes through the event system's own dispatch, so ButtonAudio has to receive it
        // as a pointer click handler.
        ExecuteEvents.Execute(button, new PointerEventData(eventSystem), ExecuteEvents.PointerClickHandler);

        Assert.True(SceneObject.Find("Audio: ButtonClick")!.GetComponent<AudioSource>()!.IsPlaying);
    }
}
