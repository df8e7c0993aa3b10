/*
 * Exposes the live-lesson plug-in to the scripts as one-line methods that share a single Java
 * object. Each method hands its log texts, its own name and a function that builds its arguments
 * to Void or Int, directly or through TaggedVoid and TaggedInt. Those two write the entry line,
 * build the arguments, derive the Java name and make the call inside one try block, so failures
 * are logged and not thrown to the scripts. The start step must have run first, because until then
 * Plugin() throws and each operation ends in its error line and neutral value.
 */
using System.Globalization;
using Engine;
using LuaBinding;
using Platform.Java;

/// <summary>
/// The bridge between the scripts and the live-lesson plug-in <c>com.korvane.agoralib.LiveManager</c>: each
/// operation forwards to the Java method of its name (first letter lowered), writes its entry line, and on
/// any failure writes its error line and returns its neutral value (nothing, -1, or 0 of Table 3, which
/// scripts cannot tell from a plug-in result of 0). The plug-in object is made in the start step and kept.
/// The plug-in's notices, the video frames, the recording and the microphone push are in the other half.
/// </summary>
[LuaExport]
public sealed partial class AgoraSDKManager : SingletonComponent<AgoraSDKManager>
{
    /// <summary>
    /// Must match the Java class's full name, since Start creates the object from this text alone.
    /// </summary>
    public const string PluginClassName = "com.korvane.agoralib.LiveManager";

    /// <summary>
    /// Opens both the entry and the error line of the tagged operations; the operation's name and
    /// an outcome word are appended.
    /// </summary>
    private const string Tagged = "#rk#-->调用C#端";

    /// <summary>
    /// Null until Start succeeds. Read it through Plugin(), which turns null into an exception with
    /// a clear message.
    /// </summary>
    private JavaObject? m_jo;

    /// <summary>
    /// If the constructor throws, m_jo stays null and later operations log Plugin()'s message.
    /// </summary>
    protected override void Start() => m_jo = new JavaObject(PluginClassName);

    /// <summary>
    /// The Java method is found from nameof, so renaming a C# operation also changes which Java
    /// method is called.
    /// </summary>
    public void Init() => Void("Init", "Call Init Error: ", nameof(Init), () => []);

    /// <summary>
    /// ParseUid runs inside the argument function, so a uid such as "abc" ends in the error line,
    /// after the entry line and without a Java call.
    /// </summary>
    public void JoinChannel(string channel, string uid) =>
        Void("JoinChannel, channel: " + channel + ", uid: " + uid, "Call JoinChannel Error: ", nameof(JoinChannel), () => [channel, ParseUid(uid)]);

    public void JoinSubChannel(string channel, string uid) =>
        Void("JoinSubChannel, channel: " + channel + ", uid: " + uid, "Call JoinSubChannel Error: ", nameof(JoinSubChannel), () => [channel, ParseUid(uid)]);

    public void LeaveChannel(string channel) => Void("LeaveChannel, channel: " + channel, "Call LeaveChannel Error: ", nameof(LeaveChannel), () => [channel]);

    public void LeaveSubChannel(string channel) => Void("LeaveSubChannel, channel: " + channel, "Call LeaveSubChannel Error: ", nameof(LeaveSubChannel), () => [channel]);

    public void StartPublishStream(string uid) => Void("StartPublishStream, uid: " + uid, "Call StartPublishStream Error: ", nameof(StartPublishStream), () => [ParseUid(uid)]);

    public void StartPullStream(string uid) => Void("StartPullStream, uid: " + uid, "Call StartPullStream Error: ", nameof(StartPullStream), () => [ParseUid(uid)]);

    public void SetProfile(int w, int h) => Void("setProfile, w: " + w + ", h: " + h, "Call setProfile Error: ", nameof(SetProfile), () => [w, h]);

    public void StartRecording() => TaggedVoid(nameof(StartRecording));

    public void EndRecording() => TaggedVoid(nameof(EndRecording));

    public void RegisterVolume() => TaggedVoid(nameof(RegisterVolume));

    /// <summary>
    /// Passes its own texts because its entry line is spaced differently from the one TaggedVoid
    /// builds; the error text is the same.
    /// </summary>
    public void UnregisterVolume() =>
        Void("#rk#-->调     用C#端UnregisterVolume成功", Tagged + nameof(UnregisterVolume) + "失败", nameof(UnregisterVolume), () => []);

    /// <summary>
    /// The operations that call Int with their own texts give -1 on failure, except
    /// PushExternalAudioFrame, which gives 0 like the tagged ones.
    /// </summary>
    public int MuteLocalAudioStream(bool mute) =>
        Int("Call MuteLocalAudioStream, mute: " + mute, "Call MuteLocalAudioStream Error: ", -1, nameof(MuteLocalAudioStream), () => [mute]);

    public int MuteRemoteAudioStream(string uid, bool mute) =>
        Int("Call MuteRemoteAudioStream, uid: " + uid + ", mute: " + mute, "Call MuteRemoteAudioStream Error: ", -1, nameof(MuteRemoteAudioStream), () => [ParseUid(uid), mute]);

    public int MuteAllRemoteAudioStreams(bool mute) =>
        Int("Call MuteAllRemoteAudioStreams, mute: " + mute, "Call MuteAllRemoteAudioStreams Error: ", -1, nameof(MuteAllRemoteAudioStreams), () => [mute]);

    public int MuteLocalVideoStream(bool mute) =>
        Int("Call MuteLocalVideoStream, mute: " + mute, "Call MuteLocalVideoStream Error: ", -1, nameof(MuteLocalVideoStream), () => [mute]);

    public int MuteRemoteVideoStream(string uid, bool mute) =>
        Int("Call MuteRemoteVideoStream, uid: " + uid + ", mute: " + mute, "Call MuteRemoteVideoStream Error: ", -1, nameof(MuteRemoteVideoStream), () => [ParseUid(uid), mute]);

    public int MuteAllRemoteVideoStreams(bool mute) =>
        Int("Call MuteAllRemoteVideoStreams, mute: " + mute, "Call MuteAllRemoteVideoStreams Error: ", -1, nameof(MuteAllRemoteVideoStreams), () => [mute]);

    public int AdjustRecordingSignalVolume(int volume) =>
        Int("Call AdjustRecordingSignalVolume, volume: " + volume, "Call AdjustRecordingSignalVolume Error: ", -1, nameof(AdjustRecordingSignalVolume), () => [volume]);

    public int AdjustPlaybackSignalVolume(int volume) =>
        Int("#rk#-->C#端AdjustPlaybackSignalVolume被调用, volume:" + volume, "Call AdjustPlaybackSignalVolume Error: ", -1, nameof(AdjustPlaybackSignalVolume), () => [volume]);

    /// <summary>
    /// Volume reports come in through onAudioVolumeIndication, which raises its event only for a
    /// report with exactly one speaker.
    /// </summary>
    public int EnableAudioVolumeIndication(int interval, int smooth) =>
        Int("#rk#-->C#端被调用EnableAudioVolumeIndication ,interval为: " + interval + " smooth为: " + smooth,
            "#rk#-->Call enableAudioVolumeIndication Error: ", -1, nameof(EnableAudioVolumeIndication), () => [interval, smooth]);

    public int StartAudioMixing(string filePath, bool loopback, bool replace, int cycle) =>
        TaggedInt(nameof(StartAudioMixing), () => [filePath, loopback, replace, cycle]);

    public int StopAudioMixing() => TaggedInt(nameof(StopAudioMixing), () => []);

    public int PauseAudioMixing() => TaggedInt(nameof(PauseAudioMixing), () => []);

    public int ResumeAudioMixing() => TaggedInt(nameof(ResumeAudioMixing), () => []);

    public int AdjustAudioMixingVolume(int volume) => TaggedInt(nameof(AdjustAudioMixingVolume), () => [volume]);

    public int GetAudioMixingDuration() => TaggedInt(nameof(GetAudioMixingDuration), () => []);

    public int GetAudioMixingCurrentPosition() => TaggedInt(nameof(GetAudioMixingCurrentPosition), () => []);

    public int SetAudioMixingPosition(int pos) => TaggedInt(nameof(SetAudioMixingPosition), () => [pos]);

    /// <summary>The plug-in answers an int; 0.0 on failure.</summary>
    public double GetEffectsVolume() => TaggedInt(nameof(GetEffectsVolume), () => []);

    /// <summary>
    /// The volume goes over as a double, while GetEffectsVolume reads an int and widens it, so a
    /// fraction set here cannot come back through that getter.
    /// </summary>
    public int SetEffectsVolume(double volume) => TaggedInt(nameof(SetEffectsVolume), () => [volume]);

    public int SetVolumeOfEffect(int soundId, double volume) => TaggedInt(nameof(SetVolumeOfEffect), () => [soundId, volume]);

    /// <summary>
    /// The array lists the arguments in the order they are passed to Java, so keep it in step with
    /// the Java method's parameters.
    /// </summary>
    public int PlayEffect(int soundId, string filePath, int loop, double pitch, double pan, double gain, bool publish) =>
        TaggedInt(nameof(PlayEffect), () => [soundId, filePath, loop, pitch, pan, gain, publish]);

    public int StopEffect(int soundId) => TaggedInt(nameof(StopEffect), () => [soundId]);

    public int StopAllEffects() => TaggedInt(nameof(StopAllEffects), () => []);

    public int PreloadEffect(int soundId, string filePath) => TaggedInt(nameof(PreloadEffect), () => [soundId, filePath]);

    public int UnloadEffect(int soundId) => TaggedInt(nameof(UnloadEffect), () => [soundId]);

    public int PauseEffect(int soundId) => TaggedInt(nameof(PauseEffect), () => [soundId]);

    public int PauseAllEffects() => TaggedInt(nameof(PauseAllEffects), () => []);

    public int ResumeEffect(int soundId) => TaggedInt(nameof(ResumeEffect), () => [soundId]);

    public int ResumeAllEffects() => TaggedInt(nameof(ResumeAllEffects), () => []);

    /// <summary>
    /// PushExternalAudioFrame carries bytes and a timestamp but no format; the sample rate and
    /// channel count go over here.
    /// </summary>
    public int SetExternalAudioSource(bool enabled, int sampleRate, int channels) =>
        TaggedInt(nameof(SetExternalAudioSource), () => [enabled, sampleRate, channels]);

    /// <summary>Runs for every microphone frame, so it writes no entry line.</summary>
    public int PushExternalAudioFrame(byte[] data, long timestamp) =>
        Int(null, Tagged + nameof(PushExternalAudioFrame) + "失败", 0, nameof(PushExternalAudioFrame), () => [data, timestamp]);

    public int SetParameters(string options) => TaggedInt(nameof(SetParameters), () => [options]);

    public int SetEnableSpeakerphone(bool enableSpeaker) => TaggedInt(nameof(SetEnableSpeakerphone), () => [enableSpeaker]);

    /// <summary>
    /// A uid text as the plug-in's Java int: a decimal number with surrounding white space and a sign allowed.
    /// The SDK's uids are unsigned 32-bit numbers carried in that int, so 2147483648 to 4294967295 are taken
    /// as the int with the same 32 bits (what the plug-in itself writes as negative numbers); anything
    /// outside -2147483648 to 4294967295 is refused.
    /// </summary>
    internal static int ParseUid(string uid)
    {
        // Callers run this inside their try block, so a null uid becomes an error line too.
        ArgumentNullException.ThrowIfNull(uid);
        // Parsing as long lets the signed and unsigned ranges both fit before the range check.
        // "4294967295" becomes -1, the same int as "-1", "2147483648" becomes -2147483648, and
        // "4294967296" is refused. The invariant culture keeps the accepted sign independent of
        // the device's language.
        if (long.TryParse(uid, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) && value is >= int.MinValue and <= uint.MaxValue)
            return unchecked((int)value);
        // Reached for empty text, text that is not a whole number, a value out of range and one
        // too large even for long.
        throw new FormatException($"The uid \"{uid}\" is not a whole number from {int.MinValue} to {uint.MaxValue}.");
    }

    private static string JavaName(string operation) => char.ToLowerInvariant(operation[0]) + operation[1..];

    /// <summary>
    /// Throws instead of returning null, so call it inside a try block, as Void and Int do.
    /// </summary>
    private JavaObject Plugin() =>
        m_jo ?? throw new InvalidOperationException($"The live-lesson plug-in {PluginClassName} has not been created (the bridge's start step has not run, or it failed).");

    /// <summary>
    /// The entry text ends in the word for success but is written before the call, so it shows only
    /// that the operation was entered. A failure adds the second text after it.
    /// </summary>
    private void TaggedVoid(string operation) => Void(Tagged + operation + "成功", Tagged + operation + "失败", operation, () => []);

    /// <summary>
    /// Passes the argument function on without running it, so errors while building arguments are
    /// still caught in Int.
    /// </summary>
    private int TaggedInt(string operation, Func<object?[]> args) => Int(Tagged + operation + "成功", Tagged + operation + "失败", 0, operation, args);

    /// <summary>
    /// Takes a function instead of a finished array so that argument errors, such as a bad uid, are
    /// raised inside the try block.
    /// </summary>
    private void Void(string entry, string errorPrefix, string operation, Func<object?[]> args)
    {
        try
        {
            // Logged first, so the line appears even when the arguments or the plug-in then fail.
            Log.Info(entry);
            // Built before Plugin() is asked for, so with both a bad uid and no plug-in object,
            // the log names the uid.
            var a = args();
            Plugin().Call(JavaName(operation), a);
        }
        catch (Exception e)
        {
            // The exception stops here; the log is the only sign of failure, as nothing is
            // returned.
            Log.Error(errorPrefix + e);
        }
    }

    /// <summary>
    /// Works like Void but returns the plug-in's int, or the caller's neutral value after any
    /// exception.
    /// </summary>
    private int Int(string? entry, string errorPrefix, int neutral, string operation, Func<object?[]> args)
    {
        try
        {
            // PushExternalAudioFrame passes null here to keep the log free of a line per frame.
            if (entry is not null) Log.Info(entry);
            var a = args();
            return Plugin().Call<int>(JavaName(operation), a);
        }
        catch (Exception e)
        {
            Log.Error(errorPrefix + e);
            return neutral;
        }
    }
}
