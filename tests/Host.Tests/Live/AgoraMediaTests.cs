/*
 * Drives the bridge singleton against a fake plug-in and checks what comes out: events raised by
 * notices, texture contents, the encoded recording and the microphone frames handed on. The
 * constructor touches the bridge and steps the host, so that the plug-in object exists, then
 * clears the log and subscribes recorders that write events into _heard as text. A test sets the
 * fake's Frames, Record or Throws, calls the bridge or posts a notice, and then reads _heard, the
 * log and the fake's call list.
 */
using Engine;
using Host.Tests.Audio;
using Platform.Java;

namespace Host.Tests.Live;

/// <summary>The half of the live-lesson bridge that carries data to the scripts: notices, frames into textures, the recording, the microphone push.</summary>
public sealed class AgoraMediaTests : IDisposable
{
    private readonly AudioFixture _host = new();
    /// <summary>
    /// Registers the plug-in's Java class as it is built. Field initialisers run before the
    /// constructor body, so the class is known by the time the start step creates its object.
    /// </summary>
    private readonly FakeLivePlugin _plugin = new();
    private readonly List<string> _heard = [];
    private readonly int _handles;

    public AgoraMediaTests()
    {
        // Reading Instance brings the bridge into being, and the step after it runs its start
        // step. Without that step each bridge call would fail for want of a plug-in object.
        _ = Bridge;
        _host.Step();
        _host.Logs.Clear();
        // Counted after the start step, so what that step leaves open belongs to the baseline and
        // a later difference means a bridge call left a handle open.
        _handles = JavaVM.OpenHandleCount;
        Bridge.OnLoginRoomSuccEvent += t => _heard.Add("login " + t);
        Bridge.OnOtherJoinRoomEvent += t => _heard.Add("join " + t);
        Bridge.OnOtherExitRoomEvent += t => _heard.Add("exit " + t);
        Bridge.OnUserMuteVideoEvent += (uid, muted) => _heard.Add($"video {uid} {muted}");
        Bridge.OnUserMuteAudioEvent += (uid, muted) => _heard.Add($"audio {uid} {muted}");
        Bridge.OnVolumeChangeEvent += () => _heard.Add("volume keys");
        Bridge.OnAudioVolumeIndication += v => _heard.Add("volume " + v);
    }

    public void Dispose() => _host.Dispose();

    private static AgoraSDKManager Bridge => AgoraSDKManager.Instance;

    /// <summary>Sends a notice as the plug-in does and delivers it.</summary>
    private void Notice(string handler, string? text)
    {
        SceneMessages.Post(LiveEngineTarget, handler, text);
        _host.Step();
    }

    private const string LiveEngineTarget = "AgoraSDKManager";

    /// <summary>
    /// The volume rows fix when the event is raised: with exactly one speaker, and then with
    /// totalVolume (120), not the speaker's own volume (80). Two speakers or no speaker list give
    /// the info line alone. The texts "x" and "" are dropped without a line, while "{oops" gets as
    /// far as the reader and gives an error. A mute notice without "muted" counts as False.
    /// </summary>
    public static TheoryData<string, string?, string[], string[], string[]> NoticeCases => new()
    {
        // handler, text, events raised, info lines, error lines (prefixes)
        { "LoginRoomSuccess", "{\"channel\":\"c\"}", ["login {\"channel\":\"c\"}"], [], [] },
        { "OnOtherJoinRoom", "1001", ["join 1001"], [], [] },
        { "OnOtherExitRoom", "-1294967296", ["exit -1294967296"], [], [] },
        { "VolumeChange", "", ["volume keys"], ["#tb#****音量按键触发!"], [] },
        { "onAudioVolumeIndication", "x", [], [], [] },
        { "onAudioVolumeIndication", "", [], [], [] },
        { "onAudioVolumeIndication", "{\"speakers\":[{\"uid\":0,\"volume\":80}],\"totalVolume\":120}", ["volume 120"],
            ["#rk#-->onAudioVolumeIndication 回调被调用{\"speakers\":[{\"uid\":0,\"volume\":80}],\"totalVolume\":120}", "#rk#-->收到只有一人的记录其中包含自身的音强为:120"], [] },
        { "onAudioVolumeIndication", "{\"speakers\":[{\"uid\":1,\"volume\":8},{\"uid\":2,\"volume\":9}],\"totalVolume\":12}", [],
            ["#rk#-->onAudioVolumeIndication 回调被调用{\"speakers\":[{\"uid\":1,\"volume\":8},{\"uid\":2,\"volume\":9}],\"totalVolume\":12}"], [] },
        { "onAudioVolumeIndication", "{\"totalVolume\":12}", [], ["#rk#-->onAudioVolumeIndication 回调被调用{\"totalVolume\":12}"], [] },
        { "onAudioVolumeIndication", "{oops", [], ["#rk#-->onAudioVolumeIndication 回调被调用{oops"], ["#rk#-->Call onAudioVolumeIndication Error: "] },
        { "onUserMuteVideo", "{\"uid\":1001,\"muted\":true}", ["video 1001 True"], ["C# Call onUserMuteVideo, js: {\"uid\":1001,\"muted\":true}"], [] },
        { "onUserMuteVideo", "", [], ["C# Call onUserMuteVideo, js: "], ["onUserMuteVideo接受到的字符串为空"] },
        { "onUserMuteAudio", "", [], [], [] },
        { "onUserMuteAudio", "{\"uid\":-1294967296}", ["audio -1294967296 False"], [], [] },
        // Not guarded: the reader's exception goes to the message dispatch, which logs it; nothing is raised.
        { "onUserMuteAudio", "{\"uid\":", [], [], ["FormatException"] },
        { "onUserMuteAudio", "{\"uid\":\"seven\",\"muted\":true}", [], [], ["FormatException"] },
    };

    [Theory]
    [MemberData(nameof(NoticeCases))]
    public void Each_notice_raises_its_event_and_writes_its_lines(string handler, string? text, string[] events, string[] infos, string[] errors)
    {
        Notice(handler, text);

        Assert.Equal(events, _heard);
        Assert.Equal(infos, _host.Logs.Texts(LogType.Log));
        // The counts are compared first because Zip stops at the shorter sequence and would hide a
        // missing or an extra error. Only the start of each error is fixed, since exception text
        // follows it.
        Assert.Equal(errors.Length, _host.Logs.Errors.Count());
        Assert.All(errors.Zip(_host.Logs.Errors), p => Assert.StartsWith(p.First, p.Second));
    }

    [Fact]
    public void A_frame_is_copied_into_the_texture_by_the_rules_of_its_size()
    {
        var texture = new Texture2D(2, 2);
        texture.SetPixel(0, 0, Color.Red);
        // A 4x3 picture at 4 bytes a pixel is 48 bytes, here 0 to 47, so a shifted or reordered
        // copy would show. The short case below cuts it to 47, one byte too few.
        var exact = Enumerable.Range(0, 4 * 3 * 4).Select(i => (byte)i).ToArray();

        // No texture: the plug-in is not asked.
        Bridge.GetLiveData("1001", null!);
        Assert.Empty(_plugin.Calls);

        // No frame: the texture stays.
        Bridge.GetLiveData("1001", texture);
        Assert.Equal((2, 2, Color.Red), (texture.Width, texture.Height, texture.GetPixel(0, 0)));

        // Short data: resized, pixels not loaded.
        _plugin.Frames = _ => FakeLivePlugin.FrameOf(4, 3, exact[..47]);
        Bridge.GetLiveData("1001", texture);
        Assert.Equal((4, 3), (texture.Width, texture.Height));
        Assert.All(texture.RawData.ToArray(), b => Assert.Equal(0, b));

        // Whole data: loaded raw; the uid reached "getBytes" as its int.
        _plugin.Frames = uid => FakeLivePlugin.FrameOf(4, 3, uid == -1294967296 ? exact : null);
        Bridge.GetLiveData("3000000000", texture);
        Assert.Equal(exact, texture.RawData.ToArray());
        // Three fetches so far: no frame, short data and whole data. The call with a null texture
        // added none.
        Assert.Equal(["getBytes", "getBytes", "getBytes"], _plugin.Calls.Select(c => c.Name));

        // No data: resized only.
        _plugin.Frames = _ => FakeLivePlugin.FrameOf(2, 2, null);
        Bridge.GetLiveData("1001", texture);
        Assert.Equal((2, 2), (texture.Width, texture.Height));
        Assert.Empty(_host.Logs.Errors);
        Assert.Equal(_handles, JavaVM.OpenHandleCount);
    }

    /// <summary>
    /// Zero, negative and 4097 sides are refused. In the last row the pixel count, 10,000,000,000,
    /// does not fit in an int, so a check on an int product could be fooled by the overflow.
    /// </summary>
    [Theory]
    [InlineData(0, 10)]
    [InlineData(-4, 10)]
    [InlineData(4097, 1)]
    [InlineData(100000, 100000)]
    public void A_frame_size_outside_the_limit_is_refused_and_the_texture_kept(int w, int h)
    {
        var texture = new Texture2D(3, 3);
        _plugin.Frames = _ => FakeLivePlugin.FrameOf(w, h, new byte[16]);

        Bridge.GetLiveData("1001", texture);

        Assert.Equal((3, 3), (texture.Width, texture.Height));
        Assert.StartsWith("GetLiveData Error: System.IO.InvalidDataException: The plug-in sent a", Assert.Single(_host.Logs.Errors));
    }

    [Theory]
    [InlineData("x1", "System.FormatException")]
    [InlineData("1001", "Platform.Java.JavaException")]
    public void A_failed_frame_fetch_writes_its_error_and_leaves_the_texture(string uid, string failure)
    {
        var texture = new Texture2D(3, 3);
        // Set for both rows. "x1" still gives a FormatException, which shows that the uid is
        // parsed before the plug-in is asked; "1001" parses and meets the plug-in's own exception.
        _plugin.Throws = true;

        Bridge.GetLiveData(uid, texture);

        Assert.Equal((3, 3), (texture.Width, texture.Height));
        Assert.StartsWith("GetLiveData Error: " + failure, Assert.Single(_host.Logs.Errors));
    }

    [Fact]
    public void The_recording_comes_back_base64_encoded_or_null()
    {
        Assert.Null(Bridge.GetRecordData());
        Assert.Equal(["#rk#-->调用C#端GetRecordData成功", "Call getRecordData,jo不存在"], _host.Logs.Texts(LogType.Log));

        // Four bytes are two 16-bit samples, hence numOfSamples 2, and 01 00 FF 7F encodes to
        // "AQD/fw==". The other three values are constants of the fake's record class.
        _plugin.Record = () => FakeLivePlugin.RecordOf([1, 0, 255, 127]);
        var data = Bridge.GetRecordData();
        Assert.NotNull(data);
        Assert.Equal(("AQD/fw==", 2, 2, 1, 16000), (data.samples, data.numOfSamples, data.bytesPerSample, data.channels, data.samplesPerSec));
        Assert.Contains("#rk#-->Call getRecordData,jo存在", _host.Logs.Texts(LogType.Log));

        // Here the record object exists but its samples are null, unlike the first call, where
        // there is no record at all. That one ends in an info line, this one in an error; both
        // return null.
        _plugin.Record = () => FakeLivePlugin.RecordOf(null);
        Assert.Null(Bridge.GetRecordData());
        Assert.StartsWith("Call getRecordData Error: System.ArgumentNullException", Assert.Single(_host.Logs.Errors));
        // The count must be back at the baseline after the failed read too, so the record's handle
        // has to be released on the exception path.
        Assert.Equal(_handles, JavaVM.OpenHandleCount);
    }

    [Fact]
    public void Microphone_frames_are_pushed_once_per_subscription_with_copied_bytes_and_the_real_time_clock()
    {
        _host.UseFileMicrophone(AudioFixture.Ramp(40000));
        var mic = MicrophoneManager.Instance;
        mic.OpenMicrophone();
        var frames = new List<(byte[] Bytes, long Stamp)>();
        // A subscriber that throws first starves nobody behind it.
        mic.OnFeedRecordData += _ => throw new InvalidOperationException("first subscriber broke");
        // Copies the bytes, so that a buffer reused for the next frame could not change what was
        // kept. The stamp is in whole milliseconds and is later compared for equality with the one
        // the bridge pushed.
        mic.OnFeedRecordData += f => frames.Add((f.ToArray(), (long)(Time.RealtimeSinceStartup * 1000f)));
        // Starts add up and a stop takes one away: two starts and one stop leave one subscription,
        // so each frame is pushed once.
        Bridge.StartPushRecordData();
        Bridge.StartPushRecordData();
        Bridge.StopPushRecordData();

        _host.Step(12);
        var pushes = _plugin.Calls.Where(c => c.Name == "pushExternalAudioFrame").ToList();

        Assert.Equal(2, frames.Count);
        Assert.Equal(frames.Select(f => f.Bytes), pushes.Select(p => (byte[])p.Args[0]!));
        Assert.Equal(frames.Select(f => f.Stamp), pushes.Select(p => (long)p.Args[1]!));
        Assert.NotEqual(frames[0].Bytes, frames[1].Bytes);
        // Pushing writes no info line, unlike the other forwarded operations, which would
        // otherwise add a line for each microphone frame.
        Assert.Empty(_host.Logs.Texts(LogType.Log));

        // Closing the microphone ends the frames, not the subscription; a stop still removes it.
        mic.CloseMicrophone();
        _host.Step(12);
        mic.OpenMicrophone();
        _host.Step(12);
        // Two pushes from the first 12 steps, none while closed and two after reopening make 4.
        Assert.Equal(4, _plugin.Calls.Count(c => c.Name == "pushExternalAudioFrame"));
        Bridge.StopPushRecordData();
        // One subscription was left, so this second stop finds nothing to remove and must do no
        // harm.
        Bridge.StopPushRecordData();
        _host.Step(12);
        Assert.Equal(4, _plugin.Calls.Count(c => c.Name == "pushExternalAudioFrame"));
    }

    [Fact]
    public void A_failed_push_is_logged_and_the_next_frame_is_pushed_as_usual()
    {
        _host.UseFileMicrophone(AudioFixture.Ramp(40000));
        MicrophoneManager.Instance.OpenMicrophone();
        Bridge.StartPushRecordData();
        _plugin.Throws = true;

        _host.Step(12);

        // The fake notes a call before it throws, so failed pushes are counted too. The second one
        // shows that the subscription outlived the first failure.
        Assert.Equal(2, _plugin.Calls.Count(c => c.Name == "pushExternalAudioFrame"));
        Assert.All(_host.Logs.Errors, e => Assert.StartsWith("#rk#-->调用C#端PushExternalAudioFrame失败", e));
        // Assert.All passes on an empty list, so the count is what proves that both failures were
        // logged.
        Assert.Equal(2, _host.Logs.Errors.Count());
    }
}
