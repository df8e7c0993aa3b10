/*
 * Maps Java method names and signatures onto LiveEngine and its sound board. The constructor
 * handler makes an engine that becomes the Java object's state, and each later call finds it there
 * through E. Void methods go through Do, sound methods through Sounds, and the other int methods
 * call the engine directly. Frames and recordings go back as Java instances whose state is a
 * private record, which the field readers in DefineFrame and DefineRecord unpack.
 */
using Engine;
using Platform.Java;
using J = Platform.Java.JavaType;

namespace Platform.Plugins.AgoraLive;

/// <summary>
/// Our stand-in for the maker's live-lesson plug-in <c>com.korvane.agoralib.LiveManager</c>: every call of the
/// real one with its exact Java types, each object a <see cref="LiveEngine"/> of its own. "getBytes" gives a
/// frame object (fields <c>w</c>, <c>h</c>, <c>data</c>) and "getRecordData" a record object (fields
/// <c>samples</c>, <c>numOfSamples</c>, <c>bytesPerSample</c>, <c>channels</c>, <c>samplesPerSec</c>), or null.
/// </summary>
public static class LiveManager
{
    public const string ClassName = "com.korvane.agoralib.LiveManager";
    /// <summary>
    /// Used both by getBytes, to make the instance, and by DefineFrame, to describe its class; the
    /// two must agree for the fields to be found. RecordClassName links getRecordData and
    /// DefineRecord in the same way.
    /// </summary>
    public const string FrameClassName = "com.korvane.agoralib.VideoFrame";
    public const string RecordClassName = "com.korvane.agoralib.AudioRecord";

    /// <summary>
    /// State behind a frame object: width and height in pixels, and the RGBA bytes as
    /// LiveEngine.Frame returned them, bottom row first.
    /// </summary>
    private sealed record VideoFrame(int W, int H, byte[] Data);

    /// <summary>
    /// State behind a record object. getRecordData fills it for 16-bit mono, so the sample count is
    /// half the byte count: 32000 bytes are 16000 samples of 2 bytes in 1 channel.
    /// </summary>
    private sealed record AudioRecord(byte[] Samples, int NumOfSamples, int BytesPerSample, int Channels, int SamplesPerSec);

    /// <summary>The engine of the object made last in this boot, for tests that look inside the room.</summary>
    internal static LiveEngine? LastCreated
    {
        // Reads the slot belonging to the current runtime, so an engine made under another boot is
        // not seen here.
        get => EngineRuntime.Current.Part<Made>().Engine;
        private set => EngineRuntime.Current.Part<Made>().Engine = value;
    }

    /// <summary>The object made last, kept per boot as the Java runtime's class table is.</summary>
    private sealed class Made
    {
        /// <summary>
        /// Null until the constructor handler has run. A second object replaces the reference,
        /// while the first engine goes on serving its own Java object.
        /// </summary>
        public LiveEngine? Engine;
    }

    /// <summary>
    /// Each entry gives name, return type, parameter types and handler, and the handler reads its
    /// arguments by position, so the type list and the casts must change together. Unboxing needs
    /// the exact type: an int read as a double throws. Strings and byte arrays are cast as nullable
    /// and the engine judges a null. The constructor's assignment both records the engine in
    /// LastCreated and returns it as the object's state. getBytes and getRecordData give a Java
    /// null when there is no frame or no finished recording.
    /// </summary>
    public static JavaClassDefinition Define() =>
        new JavaClassDefinition(ClassName)
            .Constructor([], _ => LastCreated = new LiveEngine())
            .Method("init", J.Void, [], (s, _) => Do(s, e => e.Init()))
            .Method("joinChannel", J.Void, [J.String, J.Int], (s, a) => Do(s, e => e.JoinChannel((string?)a[0], (int)a[1]!)))
            .Method("joinSubChannel", J.Void, [J.String, J.Int], (s, a) => Do(s, e => e.JoinSubChannel((string?)a[0], (int)a[1]!)))
            .Method("leaveChannel", J.Void, [J.String], (s, a) => Do(s, e => e.LeaveChannel((string?)a[0])))
            .Method("leaveSubChannel", J.Void, [J.String], (s, a) => Do(s, e => e.LeaveSubChannel((string?)a[0])))
            .Method("startPublishStream", J.Void, [J.Int], (s, a) => Do(s, e => e.StartPublishStream((int)a[0]!)))
            .Method("startPullStream", J.Void, [J.Int], (s, a) => Do(s, e => e.StartPullStream((int)a[0]!)))
            .Method("setProfile", J.Void, [J.Int, J.Int], (s, a) => Do(s, e => e.SetProfile((int)a[0]!, (int)a[1]!)))
            .Method("startRecording", J.Void, [], (s, _) => Do(s, e => e.StartRecording()))
            .Method("endRecording", J.Void, [], (s, _) => Do(s, e => e.EndRecording()))
            .Method("registerVolume", J.Void, [], (s, _) => Do(s, e => e.RegisterVolume()))
            .Method("unregisterVolume", J.Void, [], (s, _) => Do(s, e => e.UnregisterVolume()))
            .Method("muteLocalAudioStream", J.Int, [J.Boolean], (s, a) => E(s).MuteLocalAudio((bool)a[0]!))
            .Method("muteRemoteAudioStream", J.Int, [J.Int, J.Boolean], (s, a) => E(s).MuteRemoteAudio((int)a[0]!, (bool)a[1]!))
            .Method("muteAllRemoteAudioStreams", J.Int, [J.Boolean], (s, a) => E(s).MuteAllRemoteAudio((bool)a[0]!))
            .Method("muteLocalVideoStream", J.Int, [J.Boolean], (s, a) => E(s).MuteLocalVideo((bool)a[0]!))
            .Method("muteRemoteVideoStream", J.Int, [J.Int, J.Boolean], (s, a) => E(s).MuteRemoteVideo((int)a[0]!, (bool)a[1]!))
            .Method("muteAllRemoteVideoStreams", J.Int, [J.Boolean], (s, a) => E(s).MuteAllRemoteVideo((bool)a[0]!))
            .Method("adjustRecordingSignalVolume", J.Int, [J.Int], (s, a) => E(s).AdjustRecordingSignalVolume((int)a[0]!))
            .Method("adjustPlaybackSignalVolume", J.Int, [J.Int], (s, a) => E(s).AdjustPlaybackSignalVolume((int)a[0]!))
            .Method("enableAudioVolumeIndication", J.Int, [J.Int, J.Int], (s, a) => E(s).EnableAudioVolumeIndication((int)a[0]!, (int)a[1]!))
            .Method("startAudioMixing", J.Int, [J.String, J.Boolean, J.Boolean, J.Int],
                (s, a) => Sounds(s, b => b.StartMixing((string?)a[0], (bool)a[1]!, (bool)a[2]!, (int)a[3]!)))
            .Method("stopAudioMixing", J.Int, [], (s, _) => Sounds(s, b => b.StopMixing()))
            .Method("pauseAudioMixing", J.Int, [], (s, _) => Sounds(s, b => b.PauseMixing()))
            .Method("resumeAudioMixing", J.Int, [], (s, _) => Sounds(s, b => b.ResumeMixing()))
            .Method("adjustAudioMixingVolume", J.Int, [J.Int], (s, a) => Sounds(s, b => b.AdjustMixingVolume((int)a[0]!)))
            .Method("getAudioMixingDuration", J.Int, [], (s, _) => Sounds(s, b => b.MixingDuration))
            .Method("getAudioMixingCurrentPosition", J.Int, [], (s, _) => Sounds(s, b => b.MixingPosition))
            .Method("setAudioMixingPosition", J.Int, [J.Int], (s, a) => Sounds(s, b => b.SetMixingPosition((int)a[0]!)))
            .Method("getEffectsVolume", J.Int, [], (s, _) => Sounds(s, b => (int)Math.Round(b.EffectsVolume)))
            .Method("setEffectsVolume", J.Int, [J.Double], (s, a) => Sounds(s, b => b.SetEffectsVolume((double)a[0]!)))
            .Method("setVolumeOfEffect", J.Int, [J.Int, J.Double], (s, a) => Sounds(s, b => b.SetVolumeOfEffect((int)a[0]!, (double)a[1]!)))
            .Method("playEffect", J.Int, [J.Int, J.String, J.Int, J.Double, J.Double, J.Double, J.Boolean],
                (s, a) => Sounds(s, b => b.Play((int)a[0]!, (string?)a[1], (int)a[2]!, (double)a[3]!, (double)a[4]!, (double)a[5]!, (bool)a[6]!)))
            .Method("stopEffect", J.Int, [J.Int], (s, a) => Sounds(s, b => b.Stop((int)a[0]!)))
            .Method("stopAllEffects", J.Int, [], (s, _) => Sounds(s, b => b.StopAll()))
            .Method("preloadEffect", J.Int, [J.Int, J.String], (s, a) => Sounds(s, b => b.Preload((int)a[0]!, (string?)a[1])))
            .Method("unloadEffect", J.Int, [J.Int], (s, a) => Sounds(s, b => b.Unload((int)a[0]!)))
            .Method("pauseEffect", J.Int, [J.Int], (s, a) => Sounds(s, b => b.Pause((int)a[0]!)))
            .Method("pauseAllEffects", J.Int, [], (s, _) => Sounds(s, b => b.PauseAll()))
            .Method("resumeEffect", J.Int, [J.Int], (s, a) => Sounds(s, b => b.Resume((int)a[0]!)))
            .Method("resumeAllEffects", J.Int, [], (s, _) => Sounds(s, b => b.ResumeAll()))
            .Method("setExternalAudioSource", J.Int, [J.Boolean, J.Int, J.Int], (s, a) => E(s).SetExternalAudioSource((bool)a[0]!, (int)a[1]!, (int)a[2]!))
            .Method("pushExternalAudioFrame", J.Int, [J.ByteArray, J.Long], (s, a) => E(s).PushExternalAudioFrame((byte[]?)a[0], (long)a[1]!))
            .Method("setParameters", J.Int, [J.String], (s, a) => E(s).SetParameters((string?)a[0]))
            .Method("setEnableSpeakerphone", J.Int, [J.Boolean], (s, a) => E(s).SetEnableSpeakerphone((bool)a[0]!))
            .Method("getBytes", J.Object, [J.Int], (s, a) =>
                E(s).Frame((int)a[0]!) is { } f ? new JavaInstance(FrameClassName, new VideoFrame(f.Width, f.Height, f.Data)) : null)
            .Method("getRecordData", J.Object, [], (s, _) =>
                E(s).LastRecord is { } pcm
                    ? new JavaInstance(RecordClassName, new AudioRecord(pcm, pcm.Length / 2, 2, 1, LiveRecorder.Rate))
                    : null);

    /// <summary>
    /// Describes fields only, with no constructor: instances come from getBytes, which supplies the
    /// VideoFrame state these readers cast to. An instance without that state would fail on reading
    /// a field.
    /// </summary>
    public static JavaClassDefinition DefineFrame() =>
        new JavaClassDefinition(FrameClassName)
            .Field("w", J.Int, s => ((VideoFrame)s.State!).W)
            .Field("h", J.Int, s => ((VideoFrame)s.State!).H)
            .Field("data", J.ByteArray, s => ((VideoFrame)s.State!).Data);

    /// <summary>
    /// The readers depend on the AudioRecord state set by getRecordData. The instance keeps the
    /// recording it was made with, even after a later endRecording replaces LastRecord.
    /// </summary>
    public static JavaClassDefinition DefineRecord() =>
        new JavaClassDefinition(RecordClassName)
            .Field("samples", J.ByteArray, s => ((AudioRecord)s.State!).Samples)
            .Field("numOfSamples", J.Int, s => ((AudioRecord)s.State!).NumOfSamples)
            .Field("bytesPerSample", J.Int, s => ((AudioRecord)s.State!).BytesPerSample)
            .Field("channels", J.Int, s => ((AudioRecord)s.State!).Channels)
            .Field("samplesPerSec", J.Int, s => ((AudioRecord)s.State!).SamplesPerSec);

    /// <summary>
    /// Relies on the constructor handler having stored a LiveEngine as the state, which gives each
    /// Java object its own room.
    /// </summary>
    private static LiveEngine E(JavaInstance self) => (LiveEngine)self.State!;

    /// <summary>
    /// Turns an engine call without a result into the null a void handler returns. A JavaException
    /// from the engine is not caught here and passes on to the caller.
    /// </summary>
    private static object? Do(JavaInstance self, Action<LiveEngine> call)
    {
        call(E(self));
        return null;
    }

    /// <summary>
    /// Checks for init once on behalf of the sound methods, so the board is not touched before it.
    /// Getters answer -7 too in that case, so a caller must read a negative duration, position or
    /// volume as an error code.
    /// </summary>
    private static int Sounds(JavaInstance self, Func<LiveSoundBoard, int> call) =>
        E(self).Initialized ? call(E(self).Sounds) : LiveEngine.ErrNotInitialized;
}
