/*
 * Calls the bridge's operations from Lua one at a time against a fake plug-in that records what
 * reaches it. The constructor puts the fake, the bridge and one host step in that order, and each
 * table row then runs against a setup of its own. A row is checked on three points: the recorded
 * Java names, the value handed back to Lua and an error log that stays empty. A last test covers
 * members that scripts must not reach.
 */
using Host.Tests.Lua;
using Platform.Java;

namespace Host.Tests.Live;

/// <summary>Every live-lesson operation called from Lua reaches the plug-in by its Java name, and its result comes back to the script.</summary>
public sealed class LuaOperationTests : IDisposable
{
    private readonly LuaHostFixture _host = new();
    /// <summary>
    /// Records the Java calls it receives in Calls, and gives the answers that the table below
    /// expects.
    /// </summary>
    private readonly FakeLivePlugin _plugin;

    /// <summary>
    /// The field initialiser has already started the host. The fake must exist before the bridge's
    /// start step, which creates the plug-in object; the single step here runs that start, so a
    /// test begins with the bridge connected.
    /// </summary>
    public LuaOperationTests()
    {
        _plugin = new FakeLivePlugin();
        _ = AgoraSDKManager.Instance;
        _host.Step();
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// A row holds the Lua call, the Java method it must reach and the value Lua must get back. An
    /// empty Java name means that nothing may reach the plug-in, as with notices and the push
    /// switches. Int results come back as the fake's 7, widened to a long; GetEffectsVolume alone
    /// hands Lua a double, and void operations give null. Uids are passed as strings. A new bridge
    /// operation needs a row here, since nothing in this class looks for missing ones.
    /// </summary>
    public static TheoryData<string, string, object?> Calls => new()
    {
        { "Init()", "init", null },
        { "JoinChannel('c', '1')", "joinChannel", null },
        { "JoinSubChannel('s', '1')", "joinSubChannel", null },
        { "LeaveChannel('c')", "leaveChannel", null },
        { "LeaveSubChannel('s')", "leaveSubChannel", null },
        { "StartPublishStream('1')", "startPublishStream", null },
        { "StartPullStream('2')", "startPullStream", null },
        { "SetProfile(640, 480)", "setProfile", null },
        { "StartRecording()", "startRecording", null },
        { "EndRecording()", "endRecording", null },
        { "RegisterVolume()", "registerVolume", null },
        { "UnregisterVolume()", "unregisterVolume", null },
        { "MuteLocalAudioStream(true)", "muteLocalAudioStream", 7L },
        { "MuteRemoteAudioStream('2', true)", "muteRemoteAudioStream", 7L },
        { "MuteAllRemoteAudioStreams(false)", "muteAllRemoteAudioStreams", 7L },
        { "MuteLocalVideoStream(true)", "muteLocalVideoStream", 7L },
        { "MuteRemoteVideoStream('2', false)", "muteRemoteVideoStream", 7L },
        { "MuteAllRemoteVideoStreams(true)", "muteAllRemoteVideoStreams", 7L },
        { "AdjustRecordingSignalVolume(90)", "adjustRecordingSignalVolume", 7L },
        { "AdjustPlaybackSignalVolume(90)", "adjustPlaybackSignalVolume", 7L },
        { "EnableAudioVolumeIndication(200, 3)", "enableAudioVolumeIndication", 7L },
        { "StartAudioMixing('a.wav', false, true, 2)", "startAudioMixing", 7L },
        { "StopAudioMixing()", "stopAudioMixing", 7L },
        { "PauseAudioMixing()", "pauseAudioMixing", 7L },
        { "ResumeAudioMixing()", "resumeAudioMixing", 7L },
        { "AdjustAudioMixingVolume(50)", "adjustAudioMixingVolume", 7L },
        { "GetAudioMixingDuration()", "getAudioMixingDuration", 7L },
        { "GetAudioMixingCurrentPosition()", "getAudioMixingCurrentPosition", 7L },
        { "SetAudioMixingPosition(100)", "setAudioMixingPosition", 7L },
        { "GetEffectsVolume()", "getEffectsVolume", 7.0 },
        // Lua numbers reach double parameters as doubles, integers and floats alike.
        { "SetEffectsVolume(50)", "setEffectsVolume", 7L },
        { "SetVolumeOfEffect(1, 0.5)", "setVolumeOfEffect", 7L },
        { "PlayEffect(1, 'd.wav', 0, 1, 0, 100, true)", "playEffect", 7L },
        { "StopEffect(1)", "stopEffect", 7L },
        { "StopAllEffects()", "stopAllEffects", 7L },
        { "PreloadEffect(1, 'd.wav')", "preloadEffect", 7L },
        { "UnloadEffect(1)", "unloadEffect", 7L },
        { "PauseEffect(1)", "pauseEffect", 7L },
        { "PauseAllEffects()", "pauseAllEffects", 7L },
        { "ResumeEffect(1)", "resumeEffect", 7L },
        { "ResumeAllEffects()", "resumeAllEffects", 7L },
        { "SetExternalAudioSource(true, 16000, 1)", "setExternalAudioSource", 7L },
        { "SetParameters('{}')", "setParameters", 7L },
        { "SetEnableSpeakerphone(true)", "setEnableSpeakerphone", 7L },
        { "GetLiveData('2', CS.Engine.Texture2D(2, 2))", "getBytes", null },
        { "GetRecordData()", "getRecordData", null },
        { "LoginRoomSuccess('x')", "", null },
        { "OnOtherJoinRoom('2')", "", null },
        { "OnOtherExitRoom('2')", "", null },
        { "onAudioVolumeIndication('{}')", "", null },
        { "StartPushRecordData()", "", null },
        { "StopPushRecordData()", "", null },
    };

    [Theory]
    [MemberData(nameof(Calls))]
    public void An_operation_called_from_Lua_reaches_the_plugin(string call, string java, object? result)
    {
        // The colon passes Instance as the receiver; the row's text completes the expression, so
        // the chunk returns whatever the operation returns.
        var answer = LuaHostFixture.Lua.DoString("return CS.AgoraSDKManager.Instance:" + call, "=test");

        // The full list is compared, so a second call or one made during the setup's step fails
        // too. "Init()" must therefore give exactly one init, which holds only if the bridge does
        // not call it by itself on start.
        Assert.Equal(java.Length == 0 ? [] : [java], _plugin.Calls.Select(c => c.Name));
        // FirstOrDefault gives null for an empty answer, so operations that return nothing match
        // the null in their row.
        Assert.Equal(result, answer.FirstOrDefault());
        // Rows that expect no call and no result would pass on a failure that was merely logged;
        // this check catches it.
        Assert.Empty(_host.Logs.Errors);
    }

    /// <summary>
    /// Access is tried from Lua itself, because what counts is what the script binding exposes and
    /// not the C# visibility.
    /// </summary>
    [Fact]
    public void The_microphone_push_and_the_private_notices_stay_out_of_the_scripts_reach()
    {
        // pcall puts its success flag first, so false means that merely reading the member raised
        // an error. No call is made, and a member that read as nil would give true and fail the
        // test.
        foreach (var member in new[] { "OnFeedRecordData", "onUserMuteVideo", "onUserMuteAudio", "VolumeChange", "m_jo" })
            Assert.Equal(false, LuaHostFixture.Lua.DoString($"return pcall(function() return CS.AgoraSDKManager.Instance.{member} end)", "=test")[0]);
        // The expression is false both when the lookup raises an error and when it gives nil, so
        // either way of hiding the type is accepted.
        var zego = LuaHostFixture.Lua.DoString("local ok, v = pcall(function() return CS.ZegoSDKManager end) return ok and v ~= nil", "=test");
        Assert.Equal(false, zego[0]);
    }
}
