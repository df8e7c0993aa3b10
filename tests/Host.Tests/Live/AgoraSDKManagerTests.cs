/*
 * Checks that the bridge forwards each operation to the right Java method with the right
 * arguments, result and log lines. One table, s_operations, describes the operations; three
 * theories run all its rows through the normal case, a throwing plug-in and a bridge that has not
 * started, and a further test compares the table with LivePluginSignatures so that neither can
 * drift. The constructor only creates the bridge, so a test that needs the plug-in object must
 * call Started first. The uid tests at the end cover the conversion from text to the plug-in's
 * int.
 */
using Engine;
using Host.Tests.Audio;
using Platform.Java;
using J = Platform.Java.JavaType;

namespace Host.Tests.Live;

/// <summary>The live-lesson bridge against a recording plug-in: the forwarding table, uids, the notices, frames, the recording and the microphone push.</summary>
public sealed class AgoraSDKManagerTests : IDisposable
{
    private const string Tagged = "#rk#-->调用C#端";

    private readonly AudioFixture _host = new();
    private readonly FakeLivePlugin _plugin;

    public AgoraSDKManagerTests()
    {
        // The fake registers its Java class here, before the bridge is touched. No step follows,
        // which leaves the bridge in the state that the test of calls before the start step relies
        // on.
        _plugin = new FakeLivePlugin();
        _ = Bridge;
    }

    public void Dispose() => _host.Dispose();

    private static AgoraSDKManager Bridge => AgoraSDKManager.Instance;

    /// <summary>Runs the bridge's start step: the plug-in object is made.</summary>
    private void Started()
    {
        _host.Step();
        // Cleared after the step, so that a test can demand exactly one call and exactly one line
        // from the operation it runs.
        _plugin.Calls.Clear();
        _host.Logs.Clear();
    }

    /// <summary>
    /// One row of the table. Types and Args are what the plug-in must receive. Neutral is what the
    /// bridge returns on failure, and null there marks a method without a result. Entry is the
    /// whole info line, or null if none is written; ErrorPrefix is the text directly before the
    /// exception's type name.
    /// </summary>
    private sealed record Operation(Func<AgoraSDKManager, object?> Call, string Java, J[] Types, object?[] Args, object? Neutral, string? Entry, string ErrorPrefix);

    /// <summary>
    /// Wraps a call without a result so that it returns null, which equals its Neutral in the
    /// normal and in the failing case alike.
    /// </summary>
    private static Operation Void(Action<AgoraSDKManager> call, string java, J[] types, object?[] args, string entry, string error) =>
        new(b => { call(b); return null; }, java, types, args, null, entry, error);

    /// <summary>
    /// Builds a row from the operation's name for the methods that share one log pattern.
    /// "StopEffect" gives the Java name "stopEffect" and the two tagged lines around "StopEffect",
    /// with 0 as the neutral value. Rows that differ in one point change it using a with
    /// expression.
    /// </summary>
    private static Operation Tag(Func<AgoraSDKManager, object?> call, string op, J[] types, object?[] args) =>
        new(call, char.ToLowerInvariant(op[0]) + op[1..], types, args, 0, Tagged + op + "成功", Tagged + op + "失败");

    /// <summary>
    /// Must stay above s_operations: static fields are initialised in textual order, and the table
    /// stores this array in its expected arguments, which would otherwise hold null.
    /// </summary>
    private static readonly byte[] s_frame = [1, 2, 3, 4];

    /// <summary>
    /// Keys are only test names; the tests read the values. Uids are given in different spellings
    /// on purpose: JoinChannel takes " 42", logs it unchanged (hence two spaces after "uid:") and
    /// passes 42. The mute and volume rows written out in full fall back to -1, the Tag rows to 0.
    /// GetEffectsVolume has 0.0 because the bridge returns a double there although the Java method
    /// gives an int.
    /// </summary>
    private static readonly Dictionary<string, Operation> s_operations = new()
    {
        ["Init"] = Void(b => b.Init(), "init", [], [], "Init", "Call Init Error: "),
        ["JoinChannel"] = Void(b => b.JoinChannel("class-1", " 42"), "joinChannel", [J.String, J.Int], ["class-1", 42], "JoinChannel, channel: class-1, uid:  42", "Call JoinChannel Error: "),
        ["JoinSubChannel"] = Void(b => b.JoinSubChannel("group", "+7"), "joinSubChannel", [J.String, J.Int], ["group", 7], "JoinSubChannel, channel: group, uid: +7", "Call JoinSubChannel Error: "),
        ["LeaveChannel"] = Void(b => b.LeaveChannel("class-1"), "leaveChannel", [J.String], ["class-1"], "LeaveChannel, channel: class-1", "Call LeaveChannel Error: "),
        ["LeaveSubChannel"] = Void(b => b.LeaveSubChannel("group"), "leaveSubChannel", [J.String], ["group"], "LeaveSubChannel, channel: group", "Call LeaveSubChannel Error: "),
        ["StartPublishStream"] = Void(b => b.StartPublishStream("42"), "startPublishStream", [J.Int], [42], "StartPublishStream, uid: 42", "Call StartPublishStream Error: "),
        ["StartPullStream"] = Void(b => b.StartPullStream("1001"), "startPullStream", [J.Int], [1001], "StartPullStream, uid: 1001", "Call StartPullStream Error: "),
        ["SetProfile"] = Void(b => b.SetProfile(640, 480), "setProfile", [J.Int, J.Int], [640, 480], "setProfile, w: 640, h: 480", "Call setProfile Error: "),
        ["StartRecording"] = Void(b => b.StartRecording(), "startRecording", [], [], Tagged + "StartRecording成功", Tagged + "StartRecording失败"),
        ["EndRecording"] = Void(b => b.EndRecording(), "endRecording", [], [], Tagged + "EndRecording成功", Tagged + "EndRecording失败"),
        ["RegisterVolume"] = Void(b => b.RegisterVolume(), "registerVolume", [], [], Tagged + "RegisterVolume成功", Tagged + "RegisterVolume失败"),
        ["UnregisterVolume"] = Void(b => b.UnregisterVolume(), "unregisterVolume", [], [], "#rk#-->调     用C#端UnregisterVolume成功", Tagged + "UnregisterVolume失败"),
        ["MuteLocalAudioStream"] = new(b => b.MuteLocalAudioStream(true), "muteLocalAudioStream", [J.Boolean], [true], -1, "Call MuteLocalAudioStream, mute: True", "Call MuteLocalAudioStream Error: "),
        ["MuteRemoteAudioStream"] = new(b => b.MuteRemoteAudioStream("1001", false), "muteRemoteAudioStream", [J.Int, J.Boolean], [1001, false], -1, "Call MuteRemoteAudioStream, uid: 1001, mute: False", "Call MuteRemoteAudioStream Error: "),
        ["MuteAllRemoteAudioStreams"] = new(b => b.MuteAllRemoteAudioStreams(true), "muteAllRemoteAudioStreams", [J.Boolean], [true], -1, "Call MuteAllRemoteAudioStreams, mute: True", "Call MuteAllRemoteAudioStreams Error: "),
        ["MuteLocalVideoStream"] = new(b => b.MuteLocalVideoStream(false), "muteLocalVideoStream", [J.Boolean], [false], -1, "Call MuteLocalVideoStream, mute: False", "Call MuteLocalVideoStream Error: "),
        ["MuteRemoteVideoStream"] = new(b => b.MuteRemoteVideoStream("-3", true), "muteRemoteVideoStream", [J.Int, J.Boolean], [-3, true], -1, "Call MuteRemoteVideoStream, uid: -3, mute: True", "Call MuteRemoteVideoStream Error: "),
        ["MuteAllRemoteVideoStreams"] = new(b => b.MuteAllRemoteVideoStreams(false), "muteAllRemoteVideoStreams", [J.Boolean], [false], -1, "Call MuteAllRemoteVideoStreams, mute: False", "Call MuteAllRemoteVideoStreams Error: "),
        ["AdjustRecordingSignalVolume"] = new(b => b.AdjustRecordingSignalVolume(80), "adjustRecordingSignalVolume", [J.Int], [80], -1, "Call AdjustRecordingSignalVolume, volume: 80", "Call AdjustRecordingSignalVolume Error: "),
        ["AdjustPlaybackSignalVolume"] = new(b => b.AdjustPlaybackSignalVolume(120), "adjustPlaybackSignalVolume", [J.Int], [120], -1, "#rk#-->C#端AdjustPlaybackSignalVolume被调用, volume:120", "Call AdjustPlaybackSignalVolume Error: "),
        ["EnableAudioVolumeIndication"] = new(b => b.EnableAudioVolumeIndication(200, 3), "enableAudioVolumeIndication", [J.Int, J.Int], [200, 3], -1,
            "#rk#-->C#端被调用EnableAudioVolumeIndication ,interval为: 200 smooth为: 3", "#rk#-->Call enableAudioVolumeIndication Error: "),
        ["StartAudioMixing"] = Tag(b => b.StartAudioMixing("a.mp3", true, false, -1), "StartAudioMixing", [J.String, J.Boolean, J.Boolean, J.Int], ["a.mp3", true, false, -1]),
        ["StopAudioMixing"] = Tag(b => b.StopAudioMixing(), "StopAudioMixing", [], []),
        ["PauseAudioMixing"] = Tag(b => b.PauseAudioMixing(), "PauseAudioMixing", [], []),
        ["ResumeAudioMixing"] = Tag(b => b.ResumeAudioMixing(), "ResumeAudioMixing", [], []),
        ["AdjustAudioMixingVolume"] = Tag(b => b.AdjustAudioMixingVolume(55), "AdjustAudioMixingVolume", [J.Int], [55]),
        ["GetAudioMixingDuration"] = Tag(b => b.GetAudioMixingDuration(), "GetAudioMixingDuration", [], []),
        ["GetAudioMixingCurrentPosition"] = Tag(b => b.GetAudioMixingCurrentPosition(), "GetAudioMixingCurrentPosition", [], []),
        ["SetAudioMixingPosition"] = Tag(b => b.SetAudioMixingPosition(1500), "SetAudioMixingPosition", [J.Int], [1500]),
        ["GetEffectsVolume"] = Tag(b => b.GetEffectsVolume(), "GetEffectsVolume", [], []) with { Neutral = 0.0 },
        ["SetEffectsVolume"] = Tag(b => b.SetEffectsVolume(0.5), "SetEffectsVolume", [J.Double], [0.5]),
        ["SetVolumeOfEffect"] = Tag(b => b.SetVolumeOfEffect(3, 0.25), "SetVolumeOfEffect", [J.Int, J.Double], [3, 0.25]),
        ["PlayEffect"] = Tag(b => b.PlayEffect(3, "ding.wav", 2, 1.5, -0.5, 80.0, true), "PlayEffect",
            [J.Int, J.String, J.Int, J.Double, J.Double, J.Double, J.Boolean], [3, "ding.wav", 2, 1.5, -0.5, 80.0, true]),
        ["StopEffect"] = Tag(b => b.StopEffect(3), "StopEffect", [J.Int], [3]),
        ["StopAllEffects"] = Tag(b => b.StopAllEffects(), "StopAllEffects", [], []),
        ["PreloadEffect"] = Tag(b => b.PreloadEffect(3, "ding.wav"), "PreloadEffect", [J.Int, J.String], [3, "ding.wav"]),
        ["UnloadEffect"] = Tag(b => b.UnloadEffect(3), "UnloadEffect", [J.Int], [3]),
        ["PauseEffect"] = Tag(b => b.PauseEffect(3), "PauseEffect", [J.Int], [3]),
        ["PauseAllEffects"] = Tag(b => b.PauseAllEffects(), "PauseAllEffects", [], []),
        ["ResumeEffect"] = Tag(b => b.ResumeEffect(3), "ResumeEffect", [J.Int], [3]),
        ["ResumeAllEffects"] = Tag(b => b.ResumeAllEffects(), "ResumeAllEffects", [], []),
        ["SetExternalAudioSource"] = Tag(b => b.SetExternalAudioSource(true, 16000, 1), "SetExternalAudioSource", [J.Boolean, J.Int, J.Int], [true, 16000, 1]),
        ["PushExternalAudioFrame"] = Tag(b => b.PushExternalAudioFrame(s_frame, 1234L), "PushExternalAudioFrame", [J.ByteArray, J.Long], [s_frame, 1234L]) with { Entry = null },
        ["SetParameters"] = Tag(b => b.SetParameters("{\"a\":1}"), "SetParameters", [J.String], ["{\"a\":1}"]),
        ["SetEnableSpeakerphone"] = Tag(b => b.SetEnableSpeakerphone(true), "SetEnableSpeakerphone", [J.Boolean], [true]),
    };

    /// <summary>
    /// Hands over the names alone, since a row holds delegates, which the test runner cannot
    /// serialise; each test looks its row up again.
    /// </summary>
    public static TheoryData<string> Operations => new(s_operations.Keys);

    [Fact]
    public void Every_java_method_but_the_media_reads_has_its_operation()
    {
        // The result type is derived from Neutral: null means void and anything else int, the
        // double of GetEffectsVolume included. Both lists are sorted, so the order of rows is
        // free, but a missing, doubled or mistyped row fails.
        var forwarded = s_operations.Values.Select(o => LivePluginSignatures.Describe(o.Java, o.Neutral switch { null => J.Void, _ => J.Int }, o.Types)).Order();
        // Leaves out the methods that return an object, getBytes and getRecordData, which do more
        // than forward a call and have tests of their own.
        var expected = LivePluginSignatures.All.Where(s => s.Result != J.Object).Select(s => LivePluginSignatures.Describe(s.Name, s.Result, s.Parameters)).Order();
        Assert.Equal(expected, forwarded);
    }

    [Theory]
    [MemberData(nameof(Operations))]
    public void An_operation_writes_its_entry_line_calls_its_java_method_and_passes_the_result_through(string name)
    {
        var op = s_operations[name];
        Started();

        var result = op.Call(Bridge);

        var call = Assert.Single(_plugin.Calls);
        Assert.Equal(op.Java, call.Name);
        // The fake notes the parameter types of the signature it was registered with, so this
        // shows which Java signature answered the call.
        Assert.Equal(op.Types, call.Types);
        Assert.Equal(op.Args, call.Args);
        // The fake answers 7 from int methods, and the bridge must pass that on, as 7.0 where it
        // returns a double. The cast to object keeps the last arm a boxed int; as a double it
        // would not equal the int result.
        Assert.Equal(op.Neutral switch { null => null, double => 7.0, _ => (object)7 }, result);
        Assert.Equal(op.Entry is null ? [] : [op.Entry], _host.Logs.Texts(LogType.Log));
        Assert.Empty(_host.Logs.Errors);
    }

    [Theory]
    [MemberData(nameof(Operations))]
    public void When_the_plugin_throws_an_operation_writes_its_error_line_and_returns_its_neutral_value(string name)
    {
        var op = s_operations[name];
        Started();
        _plugin.Throws = true;

        var result = op.Call(Bridge);

        // The type counts as well as the value: a boxed 0 does not equal 0.0.
        Assert.Equal(op.Neutral, result);
        var error = Assert.Single(_host.Logs.Errors);
        // The fake puts the Java method's name into its message, so the line also proves that the
        // failure came from the intended method.
        Assert.StartsWith(op.ErrorPrefix + "Platform.Java.JavaException: java.lang.RuntimeException: plug-in broke in " + op.Java, error);
    }

    [Theory]
    [MemberData(nameof(Operations))]
    public void Before_the_start_step_an_operation_writes_its_error_and_returns_its_neutral_value(string name)
    {
        // Started is left out on purpose: the bridge exists but has no plug-in object yet. The
        // failure must be caught and logged like one from the plug-in, not thrown at the caller.
        var op = s_operations[name];

        var result = op.Call(Bridge);

        Assert.Equal(op.Neutral, result);
        Assert.Empty(_plugin.Calls);
        Assert.StartsWith(op.ErrorPrefix + "System.InvalidOperationException: The live-lesson plug-in", Assert.Single(_host.Logs.Errors));
    }

    /// <summary>
    /// Surrounding white space and a sign are accepted. Values above int.MaxValue wrap by 2^32:
    /// 4294967295 - 4294967296 = -1.
    /// </summary>
    [Theory]
    [InlineData(" 42", 42)]
    [InlineData("+7", 7)]
    [InlineData("-5\t", -5)]
    [InlineData("2147483647", int.MaxValue)]
    // The SDK's uids are unsigned: 2^31 and above reach the plug-in as the int with the same bits.
    [InlineData("2147483648", int.MinValue)]
    [InlineData("3000000000", -1294967296)]
    [InlineData("4294967295", -1)]
    public void Uid_texts_reach_the_plugin_as_its_int(string uid, int expected)
    {
        Started();

        Bridge.StartPublishStream(uid);

        Assert.Equal([expected], Assert.Single(_plugin.Calls).Args);
    }

    /// <summary>
    /// The numbers lie one step outside the accepted range of -2147483648 to 4294967295: 4294967296
    /// is 2^32, and -2147483649 is one below int.MinValue. The other rows are not whole numbers at
    /// all.
    /// </summary>
    [Theory]
    [InlineData("4x")]
    [InlineData("4294967296")]
    [InlineData("-2147483649")]
    [InlineData("")]
    [InlineData("1.5")]
    public void A_uid_that_is_not_a_32_bit_number_writes_both_lines_and_calls_nothing(string uid)
    {
        Started();

        Bridge.StartPublishStream(uid);
        // The same uid goes through an operation with a result as well, to show that a parse
        // failure returns the neutral -1 just as a plug-in failure does.
        var muted = Bridge.MuteRemoteAudioStream(uid, true);

        Assert.Empty(_plugin.Calls);
        Assert.Equal(-1, muted);
        // The entry lines appear although the uid is bad, and they carry the text as given, so
        // they cannot depend on the parsed number.
        Assert.Equal(["StartPublishStream, uid: " + uid, $"Call MuteRemoteAudioStream, uid: {uid}, mute: True"], _host.Logs.Texts(LogType.Log));
        // Demands exactly two errors in the order of the calls.
        Assert.Collection(_host.Logs.Errors,
            e => Assert.StartsWith($"Call StartPublishStream Error: System.FormatException: The uid \"{uid}\"", e),
            e => Assert.StartsWith("Call MuteRemoteAudioStream Error: System.FormatException:", e));
    }
}
