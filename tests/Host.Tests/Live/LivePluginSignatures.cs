/*
 * Holds the plug-in's method list as data, so that the fake and the tests work from one source.
 * FakeLivePlugin walks All to register a Java method for each row, and AgoraSDKManagerTests turns
 * the rows into text with Describe to compare them with its table of operations.
 */
using Platform.Java;
using J = Platform.Java.JavaType;

namespace Host.Tests.Live;

/// <summary>The Java methods of the live-lesson plug-in, name, result and parameter types, as the device's plug-in has them.</summary>
public static class LivePluginSignatures
{
    /// <summary>
    /// A new row needs a matching operation in the test table, or the coverage test fails; rows
    /// with an object result are exempt. The fake answers 7 for an int row and null for others, so
    /// a new object row also needs its own case there. The result is the Java one: getEffectsVolume
    /// is an int here even though the bridge hands out a double.
    /// </summary>
    public static readonly (string Name, JavaType Result, JavaType[] Parameters)[] All =
    [
        ("init", J.Void, []),
        ("joinChannel", J.Void, [J.String, J.Int]),
        ("joinSubChannel", J.Void, [J.String, J.Int]),
        ("leaveChannel", J.Void, [J.String]),
        ("leaveSubChannel", J.Void, [J.String]),
        ("startPublishStream", J.Void, [J.Int]),
        ("startPullStream", J.Void, [J.Int]),
        ("setProfile", J.Void, [J.Int, J.Int]),
        ("startRecording", J.Void, []),
        ("endRecording", J.Void, []),
        ("registerVolume", J.Void, []),
        ("unregisterVolume", J.Void, []),
        ("muteLocalAudioStream", J.Int, [J.Boolean]),
        ("muteRemoteAudioStream", J.Int, [J.Int, J.Boolean]),
        ("muteAllRemoteAudioStreams", J.Int, [J.Boolean]),
        ("muteLocalVideoStream", J.Int, [J.Boolean]),
        ("muteRemoteVideoStream", J.Int, [J.Int, J.Boolean]),
        ("muteAllRemoteVideoStreams", J.Int, [J.Boolean]),
        ("adjustRecordingSignalVolume", J.Int, [J.Int]),
        ("adjustPlaybackSignalVolume", J.Int, [J.Int]),
        ("enableAudioVolumeIndication", J.Int, [J.Int, J.Int]),
        ("startAudioMixing", J.Int, [J.String, J.Boolean, J.Boolean, J.Int]),
        ("stopAudioMixing", J.Int, []),
        ("pauseAudioMixing", J.Int, []),
        ("resumeAudioMixing", J.Int, []),
        ("adjustAudioMixingVolume", J.Int, [J.Int]),
        ("getAudioMixingDuration", J.Int, []),
        ("getAudioMixingCurrentPosition", J.Int, []),
        ("setAudioMixingPosition", J.Int, [J.Int]),
        ("getEffectsVolume", J.Int, []),
        ("setEffectsVolume", J.Int, [J.Double]),
        ("setVolumeOfEffect", J.Int, [J.Int, J.Double]),
        ("playEffect", J.Int, [J.Int, J.String, J.Int, J.Double, J.Double, J.Double, J.Boolean]),
        ("stopEffect", J.Int, [J.Int]),
        ("stopAllEffects", J.Int, []),
        ("preloadEffect", J.Int, [J.Int, J.String]),
        ("unloadEffect", J.Int, [J.Int]),
        ("pauseEffect", J.Int, [J.Int]),
        ("pauseAllEffects", J.Int, []),
        ("resumeEffect", J.Int, [J.Int]),
        ("resumeAllEffects", J.Int, []),
        ("setExternalAudioSource", J.Int, [J.Boolean, J.Int, J.Int]),
        ("pushExternalAudioFrame", J.Int, [J.ByteArray, J.Long]),
        ("setParameters", J.Int, [J.String]),
        ("setEnableSpeakerphone", J.Int, [J.Boolean]),
        ("getBytes", J.Object, [J.Int]),
        ("getRecordData", J.Object, []),
    ];

    /// <summary>
    /// Gives one line of text per signature, which can be sorted and shows both sides readably when
    /// a comparison fails. Parameters keep their order, so (String, Int) and (Int, String) differ.
    /// </summary>
    public static string Describe(string name, JavaType result, IEnumerable<JavaType> parameters) =>
        $"{result} {name}({string.Join(", ", parameters)})";
}
