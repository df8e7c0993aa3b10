/*
 * Drives the plug-in object through string-named Java calls and checks its return codes, thrown
 * Java class names, bridge messages, audio sources, pictures and recordings. A test usually calls
 * Room with a JSON timeline first, since that replaces the running fixture, and only then makes
 * and initialises a plug-in, directly or through Joined. Time moves only with _live.Step, at 64
 * frames a second, so expected counts follow from the frames stepped. The helpers at the end turn
 * report JSON, picture objects and recorded bytes into plain values to compare.
 */
using System.Buffers.Binary;
using Engine;
using Host.Tests.Audio;
using Platform.Java;
using Platform.Plugins.AgoraLive;

namespace Host.Tests.Live;

/// <summary>The simulated live-lesson plug-in and its in-process room, driven through the Java bridge on the fixed clock.</summary>
public sealed class LiveRoomTests : IDisposable
{
    /// <summary>
    /// Holds a fixture from construction on, so Dispose has one to release even in a test that
    /// never calls Room; Room swaps it for another, which is why the field is not readonly.
    /// </summary>
    private LiveFixture _live = new("");

    public void Dispose() => _live.Dispose();

    /// <summary>
    /// Ends the current fixture before starting the next, so the two never overlap. Plug-ins have
    /// to be made after this call, because it replaces the world they run in.
    /// </summary>
    private MessageCatcher Room(string timeline)
    {
        _live.Dispose();
        _live = new LiveFixture(timeline);
        return MessageCatcher.Create();
    }

    /// <summary>
    /// Initialises before joining, as the plug-in demands, and joins class-1 as uid 42. With the
    /// default interval of 0 no volume reports are requested, which keeps them out of the message
    /// lists that tests compare whole.
    /// </summary>
    private static (JavaObject Plugin, LiveEngine Engine) Joined(int interval = 0)
    {
        var (plugin, engine) = LiveFixture.NewPlugin();
        plugin.Call("init");
        if (interval > 0) Assert.Equal(0, plugin.Call<int>("enableAudioVolumeIndication", interval, 0));
        plugin.Call("joinChannel", "class-1", 42);
        return (plugin, engine);
    }

    [Fact]
    public void The_plugin_has_exactly_the_devices_methods_and_refuses_wrong_java_types()
    {
        // Both sides are sorted, so declaration order does not matter, but a missing, extra or
        // differently typed method makes the sequences differ.
        var defined = LiveManager.Define().Methods.Select(m => LivePluginSignatures.Describe(m.Name, m.Result, m.Parameters)).Order();
        var expected = LivePluginSignatures.All.Select(s => LivePluginSignatures.Describe(s.Name, s.Result, s.Parameters)).Order();
        Assert.Equal(expected, defined);

        var (plugin, _) = LiveFixture.NewPlugin();
        plugin.Call("init");
        // Pushing needs the external source switched on; with that done here, the failure of the
        // first push below can only come from its argument type.
        Assert.Equal(0, plugin.Call<int>("setExternalAudioSource", true, 16000, 1));
        // An int where the long timestamp belongs, a float where a double belongs, an int result read as a double.
        Assert.Equal("java.lang.NoSuchMethodError", Assert.Throws<JavaException>(() => plugin.Call<int>("pushExternalAudioFrame", new byte[2048], 5)).JavaClassName);
        // This refusal is a .NET ArgumentException rather than a JavaException, unlike the two
        // lookups around it that end in NoSuchMethodError.
        Assert.Throws<ArgumentException>(() => plugin.Call<int>("setEffectsVolume", 50f));
        Assert.Equal("java.lang.NoSuchMethodError", Assert.Throws<JavaException>(() => plugin.Call<double>("getEffectsVolume")).JavaClassName);
        // The same 2048 bytes go through once the timestamp is a long, which shows that the lookup
        // matches the exact Java type and does not widen an int.
        Assert.Equal(0, plugin.Call<int>("pushExternalAudioFrame", new byte[2048], 5L));
    }

    [Fact]
    public void Peers_join_speak_mute_and_leave_on_the_timeline_and_each_notice_reaches_the_bridge_object()
    {
        var room = Room("""
            { "at": 0, "uid": 1001, "do": "join" }, { "at": 0.5, "uid": 3000000000, "do": "join" },
            { "at": 0.75, "uid": 3000000000, "do": "muteAudio" }, { "at": 0.8, "uid": 3000000000, "do": "muteVideo" },
            { "at": 0.9, "uid": 3000000000, "do": "unmuteVideo" }, { "at": 1.0, "do": "volumeKey" },
            { "at": 1.1, "do": "volumeKey" }, { "at": 1.25, "uid": 3000000000, "do": "leave" },
            { "at": 1.3, "uid": 3000000000, "do": "muteAudio" }
            """);
        var (plugin, engine) = Joined();
        plugin.Call("registerVolume");
        // Read before any step, so this is the frame in which the join happened, and the
        // classmate's arrival can be measured from it.
        var joinedIn = Time.FrameCount;
        plugin.Call("joinSubChannel", "group-2", 0);
        // A sub-channel can be joined once only until it is left; the failed second join leaves
        // the list with a single group-2.
        Assert.Equal("java.lang.IllegalStateException", Assert.Throws<JavaException>(() => plugin.Call("joinSubChannel", "group-2", 0)).JavaClassName);
        Assert.Equal(["group-2"], engine.SubChannels);
        plugin.Call("leaveSubChannel", "group-2");
        Assert.Equal("java.lang.IllegalArgumentException", Assert.Throws<JavaException>(() => plugin.Call("leaveSubChannel", "group-2")).JavaClassName);

        // 70 frames are 1.094 s, which is past the first key press at 1.0 and just short of the
        // second at 1.1. The 20 frames after unregistering reach 1.406 s and so cover the second
        // press, the leave and the late mute.
        _live.Step(70);
        plugin.Call("unregisterVolume");
        _live.Step(20);

        // The whole list is compared in order, so a notice too many fails as well. Uids travel as
        // signed 32-bit integers: 3000000000 - 4294967296 = -1294967296.
        Assert.Equal(
        [
            ("LoginRoomSuccess", "{\"channel\":\"class-1\",\"uid\":42}"),
            // The teacher, there from the start, is announced with the join.
            ("OnOtherJoinRoom", "1001"),
            ("LoginRoomSuccess", "{\"channel\":\"group-2\",\"uid\":42,\"subChannel\":true}"),
            ("OnOtherJoinRoom", "-1294967296"),
            ("onUserMuteAudio", "{\"uid\":-1294967296,\"muted\":true}"),
            ("onUserMuteVideo", "{\"uid\":-1294967296,\"muted\":true}"),
            ("onUserMuteVideo", "{\"uid\":-1294967296,\"muted\":false}"),
            ("VolumeChange", "1"),
            // The second key press came after the volume keys were let go; a peer that left does nothing more.
            ("OnOtherExitRoom", "-1294967296"),
        ], room.Messages.Select(m => (m.Method, m.Text)));
        // Half a second after the join, at 64 frames a second, delivered at the start of the next frame.
        var classmateJoined = room.Messages.First(m => m.Text == "-1294967296").Frame;
        Assert.InRange(classmateJoined - joinedIn, 32, 34);
        Assert.Equal([LiveFixture.Teacher], engine.PeersPresent);
        plugin.Call("leaveChannel", "class-1");
        // Leaving clears the channel and the peers at once, without a step, although the teacher
        // never left on the timeline.
        Assert.Equal((null, false), (engine.Channel, engine.PeersPresent.Any()));
        Assert.Equal("java.lang.IllegalStateException", Assert.Throws<JavaException>(() => plugin.Call("leaveChannel", "class-1")).JavaClassName);
    }

    [Fact]
    public void Pulled_unmuted_voices_play_through_the_mixer_and_the_reports_measure_what_was_played()
    {
        var room = Room("""
            { "at": 0, "uid": 1001, "do": "join" }, { "at": 0, "uid": 3000000000, "do": "join" },
            { "at": 0, "uid": 1001, "do": "speak" }, { "at": 0, "uid": 3000000000, "do": "speak" }
            """);
        // 125 ms are 8 frames, so the 32 frames stepped below span four report intervals.
        var (plugin, engine) = Joined(interval: 125);
        plugin.Call("startPullStream", LiveFixture.Teacher);
        _live.Step(32);

        // Both peers have a playing source on the room object, pulled or not; pulling only decides
        // which one is unmuted. Creating sources on pull instead would break the count of two.
        var voices = SceneObject.Find(LiveEngine.RoomObjectName)!.GetComponents<AudioSource>();
        Assert.Equal(2, voices.Length);
        Assert.All(voices, v => Assert.True(v.IsPlaying));
        Assert.Single(voices, v => !v.Mute);
        Assert.True(engine.IsHeard(LiveFixture.Teacher));
        Assert.False(engine.IsHeard(LiveFixture.ClassmateBits));
        // A tone of amplitude 0.5 is -9 dBFS: 217 of 255. Only the pulled teacher is heard.
        var heard = RemoteReports(room).Last();
        Assert.Equal([(LiveFixture.Teacher, 217)], heard.Speakers);
        Assert.Equal(217, heard.Total);

        Assert.Equal(0, plugin.Call<int>("adjustPlaybackSignalVolume", 50));
        // Two report intervals pass, so the last report covers sound played after the volume
        // change and not a blend of both levels.
        _live.Step(16);
        // Half the gain is 6 dB less: 191.
        Assert.Equal([(LiveFixture.Teacher, 191)], RemoteReports(room).Last().Speakers);

        Assert.Equal(0, plugin.Call<int>("muteRemoteAudioStream", LiveFixture.Teacher, true));
        _live.Step(16);
        // The earlier reports all listed the teacher, so an empty list proves that a report still
        // arrives when nobody is heard.
        Assert.Equal(([], 0), (RemoteReports(room).Last().Speakers, RemoteReports(room).Last().Total));
        // The teacher is silenced by the mute call, the classmate because he was never pulled.
        Assert.True(voices.All(v => v.Mute));
        // An argument out of range is answered with -2 and not with an exception.
        Assert.Equal(-2, plugin.Call<int>("adjustPlaybackSignalVolume", 401));
    }

    [Fact]
    public void Lessons_joined_and_left_again_and_again_leave_no_sound_behind()
    {
        Room("""{ "at": 0, "uid": 1001, "do": "join" }, { "at": 0, "uid": 1001, "do": "speak" }, { "at": 0, "uid": 3000000000, "do": "join" }""");
        var (plugin, _) = LiveFixture.NewPlugin();
        plugin.Call("init");
        // Counted after init, so that what the plug-in object itself holds belongs to the baseline
        // and only handles left over from the rounds show up.
        var handles = JavaVM.OpenHandleCount;
        var mix = Path.Combine(AppFolders.PersistentDataPath, "mix.wav");
        Directory.CreateDirectory(AppFolders.PersistentDataPath);
        File.WriteAllBytes(mix, AudioFixture.FloatWav(AudioFixture.Tone(AudioFixture.Rate), AudioFixture.Rate));

        // Twenty rounds on one plug-in make a leak of even one source or handle per lesson add up
        // to a visible difference.
        for (var i = 0; i < 20; i++)
        {
            plugin.Call("joinChannel", "class-1", 42);
            plugin.Call("startPullStream", LiveFixture.Teacher);
            plugin.Call<int>("playEffect", 1, mix, -1, 1.0, 0.0, 50.0, true);
            plugin.Call<int>("startAudioMixing", mix, false, false, -1);
            // The returned object owns a Java handle; disposing of it at once keeps this test's
            // own calls out of the final handle count. A null result is fine for using.
            using (plugin.Call<JavaObject>("getBytes", LiveFixture.Teacher)) { }
            _live.Step(4);
            plugin.Call("leaveChannel", "class-1");
            // One frame runs after leaving, so the source count below is taken once the departure
            // has had a frame to settle.
            _live.Step();
        }

        // The room object itself outlives the lessons, as the lookup expects to find it; only its
        // audio sources must be gone.
        Assert.Empty(SceneObject.Find(LiveEngine.RoomObjectName)!.GetComponents<AudioSource>());
        Assert.Equal(handles, JavaVM.OpenHandleCount);
    }

    /// <summary>
    /// The expected volumes fit a linear scale from -60 dBFS at 0 to full scale at 255, taken on
    /// the RMS of the tone. For amplitude 0.05 the RMS is 0.035, or -29 dB, and (60 - 29) / 60 *
    /// 255 gives 132. Silence, which has no finite level in dB, must come out as 0.
    /// </summary>
    [Theory]
    // Pushed amplitude, muted: the local report measures the frames pushed since the last one.
    [InlineData(0.5f, false, 217)]
    [InlineData(0.05f, false, 132)]
    [InlineData(0f, false, 0)]
    [InlineData(0.5f, true, 0)]
    public void The_local_report_measures_the_pushed_microphone_frames(float amplitude, bool muted, int volume)
    {
        var room = Room("");
        var (plugin, _) = Joined(interval: 125);
        Assert.Equal(0, plugin.Call<int>("setExternalAudioSource", true, 16000, 1));
        Assert.Equal(0, plugin.Call<int>("muteLocalAudioStream", muted));
        for (var i = 0; i < 8; i++)
        {
            // A frame holds 1024 samples, 64 ms at 16 kHz, so timestamps rise by 64. Stepping 4
            // frames (62.5 ms) per push keeps the clock nearly level with the audio.
            Assert.Equal(0, plugin.Call<int>("pushExternalAudioFrame", LiveFixture.PcmFrame(amplitude), (long)i * 64));
            _live.Step(4);
        }

        // Every 125 ms (8 frames), a local and a room report; the one due in the last frame arrives in the next.
        var locals = room.Of("onAudioVolumeIndication").Where(t => t.Contains("\"uid\":0")).ToList();
        // 32 frames hold four intervals, and the fourth pair of reports is still under way, which
        // leaves 3 local reports and 3 for the room, 6 in all.
        Assert.Equal(3, locals.Count);
        Assert.Equal(6, room.Of("onAudioVolumeIndication").Count());
        var local = locals.Last();
        // The local speaker stays listed under uid 0 even when muted or silent, with volume 0, and
        // being alone he makes up the total.
        Assert.Equal($"{{\"speakers\":[{{\"uid\":0,\"volume\":{volume}}}],\"totalVolume\":{volume}}}", local);
    }

    [Fact]
    public void Frames_show_a_pulled_peers_picture_moving_and_the_local_test_pattern_while_publishing()
    {
        Room("""{ "at": 0, "uid": 1001, "do": "join" }, { "at": 1, "uid": 1001, "do": "muteVideo" }""");
        var (plugin, _) = Joined();
        _live.Step(2);
        // The teacher is present by now, yet there is no picture before the pull: null is the
        // answer, not an exception.
        Assert.Null(plugin.Call<JavaObject>("getBytes", LiveFixture.Teacher));

        plugin.Call("startPullStream", LiveFixture.Teacher);
        var first = Frame(plugin, LiveFixture.Teacher);
        // A quarter of a second lets the bar move, so that the two pictures can differ while
        // keeping their size.
        _live.Step(16);
        var later = Frame(plugin, LiveFixture.Teacher);

        // Four bytes per pixel with no row padding: 64 * 48 * 4 = 12288.
        Assert.Equal((64, 48, 64 * 48 * 4), (first.W, first.H, first.Data.Length));
        // Away from the sweeping bar, the picture's own colour (51, 153, 153).
        Assert.Equal([51, 153, 153, 255], first.Data.AsSpan((10 * 64 + 40) * 4, 4).ToArray());
        Assert.NotEqual(first.Data, later.Data);
        Assert.Equal(first.Data.Length, later.Data.Length);

        // The own uid has no picture until publishing starts. The profile is set before that, and
        // the pattern then takes its size of 160 by 120.
        Assert.Null(plugin.Call<JavaObject>("getBytes", 42));
        plugin.Call("setProfile", 160, 120);
        plugin.Call("startPublishStream", 42);
        var pattern = Frame(plugin, 42);
        Assert.Equal((160, 120), (pattern.W, pattern.H));
        // A pixel starts at (row * width + column) * 4, here (5 * 160 + 5) * 4 = 3220.
        Assert.Equal([255, 255, 255, 255], pattern.Data.AsSpan((5 * 160 + 5) * 4, 4).ToArray());

        // With the 18 frames already stepped this makes 82, beyond frame 64 where the teacher
        // mutes his video, so his picture is null again although he is still pulled.
        _live.Step(64);
        Assert.Null(plugin.Call<JavaObject>("getBytes", LiveFixture.Teacher));
        Assert.Equal("java.lang.IllegalArgumentException", Assert.Throws<JavaException>(() => plugin.Call("setProfile", 5000, 10)).JavaClassName);
    }

    [Fact]
    public void A_recording_is_the_mix_of_what_the_room_played_and_what_was_pushed()
    {
        Room("""{ "at": 0, "uid": 1001, "do": "join" }, { "at": 0, "uid": 1001, "do": "speak" }""");
        var (plugin, _) = Joined();
        // Nothing has been recorded yet, and the answer to that is null.
        Assert.Null(plugin.Call<JavaObject>("getRecordData"));
        Assert.Equal(0, plugin.Call<int>("setExternalAudioSource", true, 16000, 1));

        // The teacher alone, pulled: 0.5 s of the tone.
        plugin.Call("startPullStream", LiveFixture.Teacher);
        plugin.Call("startRecording");
        // A frame is 16000 / 64 = 250 samples, so 32 frames give at most 8000; the range below
        // allows for a slightly late start.
        _live.Step(32);
        plugin.Call("endRecording");
        var teacher = Record(plugin);

        // The teacher muted, a quieter tone pushed instead: 8 frames.
        Assert.Equal(0, plugin.Call<int>("muteRemoteAudioStream", LiveFixture.Teacher, true));
        // Starting again begins an empty recording: the length checked for the second one has no
        // room for the first one's samples.
        plugin.Call("startRecording");
        for (var i = 0; i < 8; i++)
        {
            plugin.Call<int>("pushExternalAudioFrame", LiveFixture.PcmFrame(0.25f), (long)i * 64);
            _live.Step(4);
        }
        plugin.Call("endRecording");
        var pushed = Record(plugin);

        Assert.Equal((2, 1, 16000), (teacher.BytesPerSample, teacher.Channels, teacher.Rate));
        Assert.InRange(teacher.Samples.Length, 7900, 8000);
        // The RMS of a sine is its amplitude divided by the square root of 2: 0.5 gives 0.354
        // here, and the pushed 0.25 gives 0.177 below.
        Assert.InRange(Rms(teacher.Samples), 0.33, 0.37);
        // The 8 pushed frames last 512 ms while only 500 ms are stepped, so the recording must
        // keep all pushed samples and not cut them at the clock's 8000.
        Assert.Equal(8 * 1024, pushed.Samples.Length);
        Assert.InRange(Rms(pushed.Samples), 0.16, 0.19);
        Assert.Equal("java.lang.IllegalStateException", Assert.Throws<JavaException>(() => plugin.Call("endRecording")).JavaClassName);
    }

    [Theory]
    [InlineData(false, 0.19, 0.23)]
    // A loopback mix is heard here only: it is not in what the others get, nor in the recording.
    [InlineData(true, 0, 0.001)]
    public void The_mixing_file_is_recorded_while_it_plays_and_not_while_paused(bool loopback, double low, double high)
    {
        Room("");
        var mix = Path.Combine(AppFolders.PersistentDataPath, "mix.wav");
        Directory.CreateDirectory(AppFolders.PersistentDataPath);
        File.WriteAllBytes(mix, AudioFixture.FloatWav(AudioFixture.Tone(2 * AudioFixture.Rate), AudioFixture.Rate));
        // No channel is joined: recording and mixing need init only.
        var (plugin, _) = LiveFixture.NewPlugin();
        plugin.Call("init");

        plugin.Call("startRecording");
        Assert.Equal(0, plugin.Call<int>("startAudioMixing", mix, loopback, false, 1));
        _live.Step(16);
        Assert.Equal(0, plugin.Call<int>("pauseAudioMixing"));
        // The recording goes on through the pause, so silence is written: 16 frames give 4000
        // samples with the file playing and 32 more give 8000 without, 12000 together.
        _live.Step(32);
        plugin.Call("endRecording");
        var (samples, _, _, _) = Record(plugin);

        Assert.InRange(samples.Length, 11900, 12100);
        // The pause falls near sample 4000. Stopping at 3900 and resuming at 4200 keeps the
        // transition out of both measurements.
        Assert.InRange(Rms(samples[..3900]), low, high);
        Assert.InRange(Rms(samples[4200..]), 0, 0.001);
    }

    [Fact]
    public void Mixing_effects_parameters_and_the_speakerphone_keep_what_later_calls_read_back()
    {
        Room("");
        var mix = Path.Combine(AppFolders.PersistentDataPath, "mix.wav");
        Directory.CreateDirectory(AppFolders.PersistentDataPath);
        File.WriteAllBytes(mix, AudioFixture.FloatWav(AudioFixture.Tone(2 * AudioFixture.Rate), AudioFixture.Rate));
        var (plugin, engine) = LiveFixture.NewPlugin();
        // Before init the call is answered with -7, whatever its arguments.
        Assert.Equal(-7, plugin.Call<int>("startAudioMixing", mix, false, false, 1));
        plugin.Call("init");

        // -3 is the answer while no mixing is running, and it returns below once the file has
        // played out.
        Assert.Equal(-3, plugin.Call<int>("getAudioMixingDuration"));
        Assert.Equal(0, plugin.Call<int>("startAudioMixing", mix, false, false, 1));
        Assert.Equal(2000, plugin.Call<int>("getAudioMixingDuration"));
        _live.Step(32);
        Assert.InRange(plugin.Call<int>("getAudioMixingCurrentPosition"), 480, 520);
        Assert.Equal(0, plugin.Call<int>("setAudioMixingPosition", 1500));
        // Read back without a step in between, so the seek takes effect at once and does not wait
        // for the next frame.
        Assert.InRange(plugin.Call<int>("getAudioMixingCurrentPosition"), 1500, 1520);
        Assert.Equal(0, plugin.Call<int>("pauseAudioMixing"));
        _live.Step(16);
        // A quarter of a second passed while paused and the position stayed where it was.
        Assert.InRange(plugin.Call<int>("getAudioMixingCurrentPosition"), 1500, 1520);
        Assert.Equal(0, plugin.Call<int>("resumeAudioMixing"));
        // 2500 ms lies beyond the 2000 ms file. The refused seek leaves the position near 1500, so
        // the 64 frames below outlast the remaining half second.
        Assert.Equal(-2, plugin.Call<int>("setAudioMixingPosition", 2500));
        Assert.Equal(-2, plugin.Call<int>("adjustAudioMixingVolume", 101));
        _live.Step(64);
        // One cycle played out: the mixing is over.
        Assert.Equal(-3, plugin.Call<int>("getAudioMixingCurrentPosition"));

        Assert.Equal(0, plugin.Call<int>("preloadEffect", 7, mix));
        Assert.Equal(0, plugin.Call<int>("playEffect", 7, "", 0, 1.0, 0.0, 100.0, false));
        Assert.True(engine.Sounds.IsEffectPlaying(7));
        Assert.Equal(0, plugin.Call<int>("pauseEffect", 7));
        Assert.False(engine.Sounds.IsEffectPlaying(7));
        // Resuming all effects also wakes one that was paused on its own.
        Assert.Equal(0, plugin.Call<int>("resumeAllEffects"));
        Assert.True(engine.Sounds.IsEffectPlaying(7));
        Assert.Equal(0, plugin.Call<int>("stopEffect", 7));
        // The first stop ended the playback, so a second one finds nothing to stop and gives -2.
        // Stopping does not unload: the effect stays preloaded until unloadEffect.
        Assert.Equal(-2, plugin.Call<int>("stopEffect", 7));
        Assert.True(engine.Sounds.IsPreloaded(7));
        Assert.Equal(0, plugin.Call<int>("unloadEffect", 7));
        // The file is valid and was accepted above with 1.0, so the 3.0 in that place is what gets
        // refused.
        Assert.Equal(-2, plugin.Call<int>("playEffect", 8, mix, 0, 3.0, 0.0, 100.0, false));
        Assert.Equal(0, plugin.Call<int>("setEffectsVolume", 40.0));
        // Set as a double but read as an int, following the Java signatures.
        Assert.Equal(40, plugin.Call<int>("getEffectsVolume"));
        Assert.Equal(0, plugin.Call<int>("setVolumeOfEffect", 8, 55.5));
        // A volume can be kept for an effect that is not playing; effect 8 was just refused.
        Assert.Equal(55.5, engine.Sounds.VolumeOfEffect(8));

        Assert.Equal(0, plugin.Call<int>("setParameters", "{\"che.audio.profile\":3}"));
        Assert.Equal(-2, plugin.Call<int>("setParameters", "not json"));
        // The refused text leaves the parameter set before it untouched.
        Assert.Equal(3, engine.Parameters["che.audio.profile"]!.GetValue<int>());
        Assert.Equal(0, plugin.Call<int>("setEnableSpeakerphone", true));
        Assert.True(engine.Speakerphone);
    }

    /// <summary>
    /// The second path begins with the allowed folder and then climbs out of it, so comparing the
    /// start of the unresolved text would let it pass.
    /// </summary>
    [Theory]
    [InlineData("/etc/hostname")]
    [InlineData("{persistent}/../../../etc/hostname")]
    [InlineData("{persistent}/missing.wav")]
    [InlineData("")]
    public void Sound_files_outside_the_apps_folders_or_missing_are_refused(string path)
    {
        Room("");
        var (plugin, _) = LiveFixture.NewPlugin();
        plugin.Call("init");
        // Attribute arguments must be constants, so the folder, known only at run time, is filled
        // in here.
        var resolved = path.Replace("{persistent}", AppFolders.PersistentDataPath);

        Assert.Equal(-2, plugin.Call<int>("startAudioMixing", resolved, false, false, 1));
        Assert.Equal(-2, plugin.Call<int>("preloadEffect", 1, resolved));
        // A refused start leaves no mixing behind, hence -3 and not a duration.
        Assert.Equal(-3, plugin.Call<int>("getAudioMixingDuration"));
    }

    [Theory]
    [InlineData("joinChannel", "call init() first")]
    [InlineData("startPullStream", "call init() first")]
    [InlineData("leaveChannel", "call init() first")]
    public void Calls_before_init_fail_as_the_plugin_would(string method, string message)
    {
        Room("");
        var (plugin, _) = LiveFixture.NewPlugin();
        // The argument types must match each Java signature; otherwise the lookup would fail with
        // NoSuchMethodError before the init check is reached.
        object[] args = method switch { "joinChannel" => ["c", 1], "startPullStream" => [1], _ => ["c"] };

        var e = Assert.Throws<JavaException>(() => plugin.Call(method, args));

        Assert.Equal("java.lang.IllegalStateException", e.JavaClassName);
        Assert.Contains(message, e.Message);
        // Methods with an int result report the missing init as -7, where the void ones above
        // throw.
        Assert.Equal(-7, plugin.Call<int>("muteLocalAudioStream", true));
        Assert.Equal(-7, plugin.Call<int>("pushExternalAudioFrame", new byte[2048], 0L));
    }

    [Fact]
    public void A_room_script_that_cannot_be_used_fails_the_join_naming_the_reason()
    {
        Room("""{ "at": 0, "uid": 77, "do": "join" }""");
        var (plugin, engine) = LiveFixture.NewPlugin();
        plugin.Call("init");

        // Init accepted the plug-in without complaint; the room script's fault surfaces at the
        // join, as an I/O error.
        var e = Assert.Throws<JavaException>(() => plugin.Call("joinChannel", "c", 1));

        Assert.Equal("java.io.IOException", e.JavaClassName);
        Assert.Contains("unknown uid 77", e.Message);
        Assert.Null(engine.Channel);

        Room("");
        (plugin, engine) = LiveFixture.NewPlugin();
        plugin.Call("init");
        // Nobody can join under a uid that belongs to a simulated peer.
        Assert.Contains("a remote peer's", Assert.Throws<JavaException>(() => plugin.Call("joinChannel", "c", LiveFixture.Teacher)).Message);
        Assert.Null(engine.Channel);
        // The same plug-in can still join after the refusal, and uid 0 makes the engine assign
        // one.
        plugin.Call("joinChannel", "c", 0);
        Assert.Equal(LiveEngine.AssignedUid, engine.LocalUid);
    }

    /// <summary>
    /// Selects the room's reports by leaving out those that list uid 0, the local speaker. A report
    /// without speakers passes the filter, which the silence check relies on.
    /// </summary>
    private static IEnumerable<(IEnumerable<(int Uid, int Volume)> Speakers, int Total)> RemoteReports(MessageCatcher room) =>
        room.Of("onAudioVolumeIndication").Where(t => !t.Contains("\"uid\":0,")).Select(t =>
        {
            using var doc = System.Text.Json.JsonDocument.Parse(t);
            // ToArray reads the values while the document is open; a lazy query would run after
            // its disposal and throw.
            var speakers = doc.RootElement.GetProperty("speakers").EnumerateArray()
                .Select(s => (s.GetProperty("uid").GetInt32(), s.GetProperty("volume").GetInt32())).ToArray();
            return ((IEnumerable<(int, int)>)speakers, doc.RootElement.GetProperty("totalVolume").GetInt32());
        }).ToArray();

    private static (int W, int H, byte[] Data) Frame(JavaObject plugin, int uid)
    {
        // The values are read out before using releases the Java handle at the end of the method.
        using var frame = plugin.Call<JavaObject>("getBytes", uid);
        Assert.NotNull(frame);
        return (frame.Get<int>("w"), frame.Get<int>("h"), frame.Get<byte[]>("data"));
    }

    private static (short[] Samples, int BytesPerSample, int Channels, int Rate) Record(JavaObject plugin)
    {
        using var record = plugin.Call<JavaObject>("getRecordData");
        Assert.NotNull(record);
        var bytes = record.Get<byte[]>("samples");
        // Samples are 16-bit, so their number must be half the byte count.
        Assert.Equal(bytes.Length / 2, record.Get<int>("numOfSamples"));
        var samples = new short[bytes.Length / 2];
        // Each sample is two bytes, low byte first: bytes 0x00 0x40 give 0x4000 = 16384, half of
        // full scale.
        for (var i = 0; i < samples.Length; i++) samples[i] = BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(2 * i));
        return (samples, record.Get<int>("bytesPerSample"), record.Get<int>("channels"), record.Get<int>("samplesPerSec"));
    }

    /// <summary>
    /// Dividing by 32768 puts full scale at 1. An empty array makes Average throw, so a recording
    /// without samples fails the test.
    /// </summary>
    private static double Rms(short[] samples) => Math.Sqrt(samples.Average(s => (double)s * s)) / 32768;
}
