/*
 * Keeps a simulated class moving on its own clock. JoinChannel loads the room script, makes a
 * voice player for each scripted peer and sets the clock to zero; Tick then moves it on, runs the
 * cues that have come due, sets who is audible and measures what was played. Init must come before
 * most calls, and a joined channel before publishing, pulling or sub-channels. Calls that return
 * nothing report misuse by throwing a JavaException, while those returning an int give 0 or a
 * negative code. Mutes, pulls and cue effects meet in UpdateAudibility, which alone decides
 * whether a peer's voice is muted.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;
using Platform.Java;

namespace Platform.Plugins.AgoraLive;

/// <summary>
/// One object of the simulated live-lesson SDK: the local user's side of a class held in-process.
/// It joins a channel (and sub-channels) whose remote peers come from a room script and act on its
/// timeline; their voices play through the engine's sound output when pulled and not muted, and their
/// pictures are read as RGBA frames. Volume reports are measured on what was played and pushed. Notices
/// go to the scene object "AgoraSDKManager" through the engine's send-message, so they arrive on the
/// main thread at the next frame. Uids are the 32 bits of a Java int; messages print them as Java does.
/// Integer results are the SDK's: 0, or a negative error code. The room advances on the engine's
/// unscaled frame time, through a component on its own scene object "LiveRoom".
/// </summary>
public sealed class LiveEngine
{
    public const string Target = "AgoraSDKManager";
    public const string RoomObjectName = "LiveRoom";

    /// <summary>The setting naming the room script (<see cref="LiveRoomSettings.Script"/>).</summary>
    public const string ScriptSetting = "LiveRoom:Script";

    public const int ErrInvalidArgument = -2;
    public const int ErrNotReady = -3;
    public const int ErrNotInitialized = -7;

    public const int MaxVideoSide = 1920;
    /// <summary>
    /// In percent: signal volumes are divided by 100 to make a gain, so 400 is a gain of 4 and the
    /// default 100 leaves the sound as it is.
    /// </summary>
    public const int MaxSignalVolume = 400;
    public const int AssignedUid = 100;

    private static readonly int[] s_sampleRates = [8000, 16000, 32000, 44100, 48000];

    /// <summary>
    /// Holds all peers of the script from join to leave, whether or not they have entered yet;
    /// RemotePeer.Present tells who is in the room.
    /// </summary>
    private readonly Dictionary<int, RemotePeer> _peers = [];
    private readonly HashSet<string> _subChannels = new(StringComparer.Ordinal);
    /// <summary>
    /// Uids pulled in this channel. LeaveChannel empties it, whereas the two sets of muted uids
    /// below outlive the channel and apply again after the next join.
    /// </summary>
    private readonly HashSet<int> _pulled = [];
    private readonly HashSet<int> _remoteAudioMuted = [];
    private readonly HashSet<int> _remoteVideoMuted = [];
    private readonly Dictionary<string, JsonNode?> _parameters = new(StringComparer.Ordinal);
    private readonly VoiceLevel _localLevel = new();
    private readonly LiveSoundBoard _sounds;
    private SceneObject? _object;
    private RoomScript? _script;
    private LiveVideo? _camera;
    private IReadOnlyList<RoomCue> _cues = [];
    /// <summary>
    /// Index of the first cue not yet run; it only moves forward until the next join sets it back
    /// to 0.
    /// </summary>
    private int _nextCue;
    /// <summary>
    /// Room clock in seconds, moved on by Tick while a channel is joined. It decides when cues are
    /// due and which picture Frame returns.
    /// </summary>
    private double _roomSeconds;
    /// <summary>
    /// Milliseconds since the last volume report, unlike the room clock, which counts seconds.
    /// </summary>
    private double _sinceReport;
    private double _localSmoothed;
    private double _remoteSmoothed;
    private LiveRecorder? _recording;
    private readonly Action<ReadOnlySpan<float>, float> _record;

    public LiveEngine()
    {
        // The board is given functions, not values: the scene object may have to be made again,
        // and the script's folder is known only between join and leave.
        _sounds = new LiveSoundBoard(RoomObject, () => _script is null ? [] : [_script.Folder]);
        // Reads the recording field when called, so the same delegate follows StartRecording and
        // EndRecording and does nothing while no recording runs.
        _record = (heard, gain) => _recording?.AddToStep(heard, gain);
    }

    public bool Initialized { get; private set; }

    /// <summary>The channel joined, or null.</summary>
    public string? Channel { get; private set; }

    public IReadOnlyCollection<string> SubChannels => _subChannels;

    public int LocalUid { get; private set; }

    public bool Publishing { get; private set; }

    public (int Width, int Height) Profile { get; private set; } = (320, 240);

    public bool LocalAudioMuted { get; private set; }

    public bool LocalVideoMuted { get; private set; }

    public bool AllRemoteAudioMuted { get; private set; }

    public bool AllRemoteVideoMuted { get; private set; }

    public int RecordingSignalVolume { get; private set; } = 100;

    public int PlaybackSignalVolume { get; private set; } = 100;

    /// <summary>Milliseconds between volume reports; 0 when off.</summary>
    public int IndicationInterval { get; private set; }

    public int IndicationSmooth { get; private set; } = 3;

    public (bool Enabled, int SampleRate, int Channels) ExternalAudioSource { get; private set; }

    public bool Speakerphone { get; private set; }

    public bool VolumeKeysRegistered { get; private set; }

    public IReadOnlyDictionary<string, JsonNode?> Parameters => _parameters;

    internal LiveSoundBoard Sounds => _sounds;

    /// <summary>The peers in the channel now, by uid.</summary>
    public IEnumerable<int> PeersPresent => _peers.Values.Where(p => p.Present).Select(p => p.Uid);

    /// <summary>Whether a peer's voice plays aloud now.</summary>
    public bool IsHeard(int uid) => _peers.TryGetValue(uid, out var p) && !p.Voice.Mute && p.Voice.IsPlaying;

    public byte[]? LastRecord { get; private set; }

    /// <summary>
    /// Calling it again does no harm to a joined channel: the flag is already set, and RoomObject
    /// makes a new object only if the old one is gone.
    /// </summary>
    public void Init()
    {
        Initialized = true;
        RoomObject();
    }

    public void JoinChannel(string? channel, int uid)
    {
        RequireInit("joinChannel");
        if (string.IsNullOrEmpty(channel)) throw Illegal("joinChannel needs a channel name");
        if (Channel is not null) throw new JavaException("java.lang.IllegalStateException", $"already in the channel {Channel}; leave it first");
        // Loading and checking come before the first field is set, so a missing script or a
        // clashing uid throws and leaves the engine outside any channel, ready for another try.
        var script = LoadScript();
        // Uid 0 asks for an assigned one and becomes 100. The cast to uint in the next error
        // message shows a negative uid unsigned: -1 reads as 4294967295.
        var local = uid == 0 ? AssignedUid : uid;
        if (script.Peers.Any(p => p.Uid == local)) throw Illegal($"the uid {(uint)local} is a remote peer's in this room");
        Channel = channel;
        LocalUid = local;
        _script = script;
        foreach (var media in script.Peers) _peers[media.Uid] = new RemotePeer(media, new LivePlayer(RoomObject, media.Speech));
        _cues = script.Timeline;
        _nextCue = 0;
        _roomSeconds = 0;
        _sinceReport = 0;
        Send("LoginRoomSuccess", new JsonObject { ["channel"] = channel, ["uid"] = LocalUid }.ToJsonString());
        // Runs the cues set at second 0 now instead of at the first Tick. It must follow the login
        // notice, so that listeners learn of their own login before any peer's entry.
        RunCues();
    }

    public void JoinSubChannel(string? channel, int uid)
    {
        RequireChannel("joinSubChannel");
        if (string.IsNullOrEmpty(channel)) throw Illegal("joinSubChannel needs a channel name");
        // The test of the main channel comes first, so its name is never added to the set; Add
        // then returns false for a sub-channel already joined. A sub-channel is just a name here
        // and brings no peers.
        if (channel == Channel || !_subChannels.Add(channel)) throw new JavaException("java.lang.IllegalStateException", $"already in the channel {channel}");
        Send("LoginRoomSuccess", new JsonObject { ["channel"] = channel, ["uid"] = uid == 0 ? LocalUid : uid, ["subChannel"] = true }.ToJsonString());
    }

    public void LeaveChannel(string? channel)
    {
        RequireChannel("leaveChannel");
        if (channel != Channel) throw Illegal($"not in the channel {channel}; the channel joined is {Channel}");
        // The voices are released before the dictionary is cleared, because it holds the
        // references through which they are reached.
        foreach (var p in _peers.Values) p.Voice.Release();
        _peers.Clear();
        _subChannels.Clear();
        _pulled.Clear();
        _cues = [];
        _sounds.Close();
        Channel = null;
        Publishing = false;
        _script = null;
    }

    public void LeaveSubChannel(string? channel)
    {
        RequireChannel("leaveSubChannel");
        if (channel is null || !_subChannels.Remove(channel)) throw Illegal($"not in the sub-channel {channel}");
    }

    /// <summary>
    /// Uid 0 is not accepted for the local user here, unlike in Frame; the caller passes the uid
    /// that the login notice reported. Publishing lasts until LeaveChannel.
    /// </summary>
    public void StartPublishStream(int uid)
    {
        RequireChannel("startPublishStream");
        if (uid != LocalUid) throw Illegal($"only the local user {LocalUid} publishes here, not {uid}");
        Publishing = true;
    }

    /// <summary>
    /// The uid is not checked against the peers, so a peer may be pulled before its Join cue; it
    /// becomes audible once it is present and unmuted.
    /// </summary>
    public void StartPullStream(int uid)
    {
        RequireChannel("startPullStream");
        _pulled.Add(uid);
        UpdateAudibility();
    }

    public void SetProfile(int width, int height)
    {
        RequireInit("setProfile");
        if (width is < 16 or > MaxVideoSide || height is < 16 or > MaxVideoSide)
            throw Illegal($"a video profile is 16 to {MaxVideoSide} pixels a side, not {width}x{height}");
        Profile = (width, height);
        // The test pattern is made for one size; dropping it lets Frame build another at the new
        // size when next asked.
        _camera = null;
    }

    public int MuteLocalAudio(bool mute) => IfInit(() => LocalAudioMuted = mute);

    public int MuteLocalVideo(bool mute) => IfInit(() => LocalVideoMuted = mute);

    public int MuteRemoteAudio(int uid, bool mute) => IfInit(() => Toggle(_remoteAudioMuted, uid, mute));

    public int MuteRemoteVideo(int uid, bool mute) => IfInit(() => Toggle(_remoteVideoMuted, uid, mute));

    public int MuteAllRemoteAudio(bool mute) => IfInit(() => AllRemoteAudioMuted = mute);

    public int MuteAllRemoteVideo(bool mute) => IfInit(() => AllRemoteVideoMuted = mute);

    /// <summary>
    /// The range is checked before initialization, so a volume of 500 gives -2 even on an engine
    /// that would otherwise answer -7.
    /// </summary>
    public int AdjustRecordingSignalVolume(int volume) =>
        volume is < 0 or > MaxSignalVolume ? Refuse($"the recording volume runs from 0 to {MaxSignalVolume}, not {volume}") : IfInit(() => RecordingSignalVolume = volume);

    public int AdjustPlaybackSignalVolume(int volume) =>
        volume is < 0 or > MaxSignalVolume ? Refuse($"the playback volume runs from 0 to {MaxSignalVolume}, not {volume}") : IfInit(() => PlaybackSignalVolume = volume);

    public int EnableAudioVolumeIndication(int interval, int smooth)
    {
        // Zero or less turns reports off and is stored as 0; 1 to 9 is refused; 10 and above is
        // taken as milliseconds.
        if (interval is > 0 and < 10) return Refuse($"volume reports come at most every 10 ms, not every {interval} ms");
        if (smooth is < 0 or > 10) return Refuse($"the smoothing of volume reports runs from 0 to 10, not {smooth}");
        return IfInit(() =>
        {
            IndicationInterval = Math.Max(0, interval);
            IndicationSmooth = smooth;
            _sinceReport = 0;
        });
    }

    public int SetExternalAudioSource(bool enabled, int sampleRate, int channels)
    {
        // Rate and channels are checked only when enabling; a call that disables the source may
        // carry any numbers.
        if (enabled && Array.IndexOf(s_sampleRates, sampleRate) < 0)
            return Refuse($"an external source runs at {string.Join(", ", s_sampleRates)} Hz, not {sampleRate}");
        if (enabled && channels is not (1 or 2)) return Refuse($"an external source has 1 or 2 channels, not {channels}");
        return IfInit(() => ExternalAudioSource = (enabled, sampleRate, channels));
    }

    /// <summary>16-bit little-endian frames of the external source.</summary>
    public int PushExternalAudioFrame(byte[]? data, long timestamp)
    {
        if (!Initialized) return ErrNotInitialized;
        var (enabled, rate, channels) = ExternalAudioSource;
        // This return also protects the division below: a source never enabled has 0 channels, and
        // a remainder by 0 would throw.
        if (!enabled) return ErrNotReady;
        // One sample across all channels takes 2 bytes per channel, so a stereo frame must be a
        // multiple of 4: 8 bytes pass, 6 are refused.
        if (data is null || data.Length == 0 || data.Length % (2 * channels) != 0)
            return Refuse($"a pushed frame holds whole {channels}-channel 16-bit samples, not {data?.Length ?? 0} bytes");
        // A muted microphone, or one replaced by the mixing, is no error: the frame is dropped and
        // the caller still gets 0.
        if (LocalAudioMuted || _sounds.MixingReplacesMicrophone) return 0;
        var gain = RecordingSignalVolume / 100f;
        // The level counts only inside a channel, but a recording takes the frame with or without
        // one.
        if (Channel is not null) _localLevel.AddPcm16(data, gain);
        _recording?.AddLocal(data, rate, channels, gain);
        return 0;
    }

    public void StartRecording()
    {
        RequireInit("startRecording");
        // Starting again while a recording runs drops what it had gathered. LastRecord keeps the
        // previous result until EndRecording replaces it.
        _recording = new LiveRecorder();
    }

    public void EndRecording()
    {
        if (_recording is null) throw new JavaException("java.lang.IllegalStateException", "endRecording: no recording is running");
        LastRecord = _recording.Mix();
        _recording = null;
    }

    public void RegisterVolume()
    {
        RequireInit("registerVolume");
        VolumeKeysRegistered = true;
    }

    public void UnregisterVolume() => VolumeKeysRegistered = false;

    public int SetParameters(string? options)
    {
        JsonObject? json;
        // Broken JSON, an array, a bare value and the text null all end as null here and are
        // refused alike.
        try { json = options is null ? null : JsonNode.Parse(options) as JsonObject; }
        catch (JsonException) { json = null; }
        if (json is null) return Refuse("parameters are a JSON object");
        return IfInit(() =>
        {
            // Merges top-level keys: a repeated key replaces its old value whole, and keys not
            // named stay. DeepClone is needed to keep a value apart from the parsed tree, since a
            // JSON node can have only one parent.
            foreach (var (key, value) in json) _parameters[key] = value?.DeepClone();
        });
    }

    public int SetEnableSpeakerphone(bool enabled) => IfInit(() => Speakerphone = enabled);

    /// <summary>The latest camera frame of a user (RGBA, bottom row first), or null when there is none to show:
    /// the local user's test pattern while publishing, a remote peer's picture while it is present, pulled and not muted.</summary>
    public (int Width, int Height, byte[] Data)? Frame(int uid)
    {
        if (Channel is null) return null;
        if (uid == LocalUid || uid == 0)
        {
            if (!Publishing || LocalVideoMuted) return null;
            _camera ??= LiveVideo.TestPattern(Profile.Width, Profile.Height);
            return (_camera.Width, _camera.Height, _camera.At(_roomSeconds));
        }
        if (!_peers.TryGetValue(uid, out var peer) || !peer.Present || peer.VideoMuted || !_pulled.Contains(uid)
            || AllRemoteVideoMuted || _remoteVideoMuted.Contains(uid)) return null;
        return (peer.Video.Width, peer.Video.Height, peer.Video.At(_roomSeconds));
    }

    /// <summary>One step of the room: <paramref name="seconds"/> of unscaled time have passed.</summary>
    public void Tick(double seconds)
    {
        // Cues run before audibility is set, so a peer that joins or mutes in this step is treated
        // accordingly at once. Without a channel the clock stands still, yet a recording below
        // still gets its step.
        if (Channel is not null)
        {
            _roomSeconds += seconds;
            RunCues();
            UpdateAudibility();
        }
        _recording?.BeginStep(seconds);
        foreach (var peer in _peers.Values)
        {
            // Taken once per step and shared, so the volume level and the recording measure the
            // same samples at the same gain.
            var heard = peer.Voice.TakeHeard();
            peer.Level.Add(heard, peer.Voice.Gain);
            _recording?.AddToStep(heard, peer.Voice.Gain);
        }
        _sounds.Step(_record);
        _recording?.EndStep();
        if (Channel is null || IndicationInterval <= 0) return;
        _sinceReport += seconds * 1000;
        if (_sinceReport < IndicationInterval) return;
        // Keeps the remainder so that reports hold their pace: at an interval of 200, reaching 250
        // ms sends one report and carries 50 over. A long step of 650 ms also sends just one.
        _sinceReport %= IndicationInterval;
        ReportVolumes();
    }

    internal static int Refuse(string why)
    {
        Log.Warning("LiveManager: " + why + ".");
        return ErrInvalidArgument;
    }

    private void ReportVolumes()
    {
        // Weight of the previous value in tenths: with smoothing 3, an old 100 and a new 50 give
        // 0.3 * 100 + 0.7 * 50 = 65. The unrounded result is kept for the next report.
        var smooth = IndicationSmooth / 10.0;
        _localSmoothed = smooth * _localSmoothed + (1 - smooth) * VoiceLevel.ToVolume(_localLevel.TakePower());
        var local = (int)Math.Round(_localSmoothed);
        // Local and remote volumes go out as two messages. The local one lists uid 0 even when
        // silent; the remote one lists only present peers whose rounded volume is above 0.
        Send("onAudioVolumeIndication", Report([(0, local)], local));

        var speakers = new List<(int Uid, int Volume)>();
        var power = 0.0;
        foreach (var peer in _peers.Values)
        {
            var heard = peer.Level.TakePower();
            power += heard;
            peer.Smoothed = smooth * peer.Smoothed + (1 - smooth) * VoiceLevel.ToVolume(heard);
            var volume = (int)Math.Round(peer.Smoothed);
            if (peer.Present && volume > 0) speakers.Add((peer.Uid, volume));
        }
        // The total comes from the summed power of the peers, not from adding up their volumes.
        _remoteSmoothed = smooth * _remoteSmoothed + (1 - smooth) * VoiceLevel.ToVolume(power);
        Send("onAudioVolumeIndication", Report(speakers, (int)Math.Round(_remoteSmoothed)));
    }

    private static string Report(IEnumerable<(int Uid, int Volume)> speakers, int total)
    {
        var list = new JsonArray();
        foreach (var (uid, volume) in speakers) list.Add(new JsonObject { ["uid"] = uid, ["volume"] = volume });
        return new JsonObject { ["speakers"] = list, ["totalVolume"] = total }.ToJsonString();
    }

    private void RunCues()
    {
        // Stops at the first cue still ahead, so it relies on the timeline being in order of time.
        // One long step may run several cues.
        while (_nextCue < _cues.Count && _cues[_nextCue].At <= _roomSeconds)
        {
            var cue = _cues[_nextCue++];
            // Handled before the peer lookup, because a volume key belongs to no peer and the
            // dictionary throws for an unknown uid.
            if (cue.Action == PeerAction.VolumeKey)
            {
                if (VolumeKeysRegistered) Send("VolumeChange", "1");
                continue;
            }
            var peer = _peers[cue.Uid];
            var uid = cue.Uid.ToString(CultureInfo.InvariantCulture);
            // A cue that does not fit the peer's state, such as Speak while absent, matches no
            // case: it is used up without effect or notice.
            switch (cue.Action)
            {
                case PeerAction.Join when !peer.Present:
                    peer.Present = true;
                    Send("OnOtherJoinRoom", uid);
                    break;
                case PeerAction.Leave when peer.Present:
                    peer.Present = false;
                    peer.Voice.Stop();
                    Send("OnOtherExitRoom", uid);
                    break;
                case PeerAction.Speak when peer.Present:
                    peer.Voice.Play();
                    break;
                case PeerAction.MuteAudio or PeerAction.UnmuteAudio when peer.Present:
                    peer.AudioMuted = cue.Action == PeerAction.MuteAudio;
                    Send("onUserMuteAudio", Mute(cue.Uid, peer.AudioMuted));
                    break;
                case PeerAction.MuteVideo or PeerAction.UnmuteVideo when peer.Present:
                    peer.VideoMuted = cue.Action == PeerAction.MuteVideo;
                    Send("onUserMuteVideo", Mute(cue.Uid, peer.VideoMuted));
                    break;
            }
        }
    }

    private static string Mute(int uid, bool muted) => new JsonObject { ["uid"] = uid, ["muted"] = muted }.ToJsonString();

    /// <summary>
    /// Only flags and volume change here; starting and stopping a voice is left to the cues. A
    /// voice can therefore be playing and muted at once, which is why IsHeard checks both.
    /// </summary>
    private void UpdateAudibility()
    {
        foreach (var p in _peers.Values)
        {
            p.Voice.Mute = !(p.Present && _pulled.Contains(p.Uid) && !p.AudioMuted && !AllRemoteAudioMuted && !_remoteAudioMuted.Contains(p.Uid));
            p.Voice.Volume = PlaybackSignalVolume / 100f;
        }
    }

    /// <summary>The room script the setting names, as a Java I/O error when it cannot be used.</summary>
    internal static RoomScript LoadScript()
    {
        var configured = Settings.Section<LiveRoomSettings>().Script;
        var path = configured.Length > 0 ? configured : Path.Combine(AppFolders.PackagePath, "LiveRoom", "room.json");
        try { return RoomScript.Load(path); }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            throw new JavaException("java.io.IOException", $"the live room cannot open its room script: {e.Message}", e);
        }
    }

    /// <summary>
    /// Makes the object on first use and again if it has been destroyed. Its driver component is
    /// tied to this engine, and the object is kept across scene loads.
    /// </summary>
    private SceneObject RoomObject()
    {
        if (EngineObject.IsLive(_object)) return _object!;
        _object = new SceneObject(RoomObjectName);
        SceneManager.DontDestroyOnLoad(_object);
        _object.AddComponent<LiveRoomDriver>().Engine = this;
        return _object;
    }

    private void Send(string method, string text) => SceneMessages.Post(Target, method, text);

    private static void Toggle(HashSet<int> set, int uid, bool on)
    {
        if (on) set.Add(uid); else set.Remove(uid);
    }

    /// <summary>
    /// Shared end of the int-returning setters: without Init nothing changes and -7 comes back.
    /// Audibility is updated straight away, so a mute or volume does not wait for the next Tick.
    /// </summary>
    private int IfInit(Action change)
    {
        if (!Initialized) return ErrNotInitialized;
        change();
        UpdateAudibility();
        return 0;
    }

    private void RequireInit(string call)
    {
        if (!Initialized) throw new JavaException("java.lang.IllegalStateException", $"{call}: call init() first");
        RoomObject();
    }

    private void RequireChannel(string call)
    {
        RequireInit(call);
        if (Channel is null) throw new JavaException("java.lang.IllegalStateException", $"{call}: join a channel first");
    }

    private static JavaException Illegal(string message) => new("java.lang.IllegalArgumentException", message);
}
