using Engine;
using Platform.Java;

/// <summary>
/// The half of the live-lesson bridge that carries data to the scripts: the plug-in's notices (sent to this
/// object by handler name) raised as events, a remote user's video frame copied into a texture, the
/// recorded audio, and the microphone's frames pushed to the plug-in as its external audio source.
/// </summary>
public sealed partial class AgoraSDKManager
{
    /// <summary>Largest frame side accepted from the plug-in: a bigger one is refused rather than allocated.</summary>
    public const int MaxFrameSide = 4096;

    public event Action<string>? OnLoginRoomSuccEvent;
    public event Action<string>? OnOtherJoinRoomEvent;
    public event Action<string>? OnOtherExitRoomEvent;
#pragma warning disable CS0067 // Scripts may subscribe to them; the plug-in reports no stream quality.
    public event Action<string>? OnPublishQualityUpdateEvent;
    public event Action<string>? OnPlayQualityUpdateEvent;
#pragma warning restore CS0067
    public event Action<int, bool>? OnUserMuteVideoEvent;
    public event Action<int, bool>? OnUserMuteAudioEvent;
    public event Action? OnVolumeChangeEvent;
    public event Action<int>? OnAudioVolumeIndication;

    public void LoginRoomSuccess(string text) => OnLoginRoomSuccEvent?.Invoke(text);

    public void OnOtherJoinRoom(string text) => OnOtherJoinRoomEvent?.Invoke(text);

    public void OnOtherExitRoom(string uid) => OnOtherExitRoomEvent?.Invoke(uid);

    /// <summary>Raises the total volume of a report with exactly one speaker; other reports are ignored.</summary>
    public void onAudioVolumeIndication(string js)
    {
        if (string.IsNullOrEmpty(js) || js.Length < 2) return;
        try
        {
            Log.Info("#rk#-->onAudioVolumeIndication 回调被调用" + js);
            var report = JsonRecord.FromJson<DefineAudioVolumeIndication>(js);
            if (report.speakers.Length != 1) return;
            Log.Info("#rk#-->收到只有一人的记录其中包含自身的音强为:" + report.totalVolume);
            OnAudioVolumeIndication?.Invoke(report.totalVolume);
        }
        catch (Exception e)
        {
            Log.Error("#rk#-->Call onAudioVolumeIndication Error: " + e);
        }
    }

    // A text the JSON reader rejects is not caught here: the message dispatch logs it.
    private void onUserMuteVideo(string js)
    {
        Log.Info("C# Call onUserMuteVideo, js: " + js);
        if (string.IsNullOrEmpty(js))
        {
            Log.Error("onUserMuteVideo接受到的字符串为空");
            return;
        }
        var data = JsonRecord.FromJson<MuteData>(js);
        OnUserMuteVideoEvent?.Invoke(data.uid, data.muted);
    }

    private void onUserMuteAudio(string js)
    {
        if (string.IsNullOrEmpty(js)) return;
        var data = JsonRecord.FromJson<MuteData>(js);
        OnUserMuteAudioEvent?.Invoke(data.uid, data.muted);
    }

    private void VolumeChange(string text)
    {
        Log.Info("#tb#****音量按键触发!");
        OnVolumeChangeEvent?.Invoke();
    }

    /// <summary>
    /// Copies the user's latest video frame into <paramref name="tex2d"/> (4 bytes a pixel): resized to the
    /// frame's size, then loaded when the frame holds width x height x 4 bytes. A frame side outside 1 to
    /// <see cref="MaxFrameSide"/> is refused with the error line and leaves the texture as it was.
    /// </summary>
    public void GetLiveData(string uid, Texture2D tex2d)
    {
        try
        {
            if (EngineObject.IsNull(tex2d)) return;
            using var frame = GetLiveData(uid);
            if (frame is null) return;
            var w = frame.Get<int>("w");
            var h = frame.Get<int>("h");
            var data = frame.Get<byte[]>("data");
            if (w is < 1 or > MaxFrameSide || h is < 1 or > MaxFrameSide)
                throw new InvalidDataException($"The plug-in sent a {w}x{h} frame for the uid {uid}; frames are 1 to {MaxFrameSide} pixels a side.");
            var whole = data is not null && data.Length >= (long)w * h * 4;
            // A resize to the same size only clears pixels that a whole frame overwrites at once.
            if (!whole || tex2d.Width != w || tex2d.Height != h) tex2d.Resize(w, h);
            if (!whole) return;
            tex2d.LoadRawTextureData(data!);
            tex2d.Apply();
        }
        catch (Exception e)
        {
            Log.Error("GetLiveData Error: " + e);
        }
    }

    private JavaObject? GetLiveData(string uid)
    {
        try
        {
            return Plugin().Call<JavaObject>("getBytes", ParseUid(uid));
        }
        catch (Exception e)
        {
            Log.Error("GetLiveData Error: " + e);
            return null;
        }
    }

    /// <summary>The plug-in's recording, or null when it has none.</summary>
    public AudioData? GetRecordData()
    {
        try
        {
            Log.Info("#rk#-->调用C#端GetRecordData成功");
            using var record = Plugin().Call<JavaObject>("getRecordData");
            if (record is null)
            {
                Log.Info("Call getRecordData,jo不存在");
                return null;
            }
            Log.Info("#rk#-->Call getRecordData,jo存在");
            var samples = record.Get<byte[]>("samples");
            var numOfSamples = record.Get<int>("numOfSamples");
            var bytesPerSample = record.Get<int>("bytesPerSample");
            var channels = record.Get<int>("channels");
            var samplesPerSec = record.Get<int>("samplesPerSec");
            return new AudioData
            {
                samples = Convert.ToBase64String(samples),
                numOfSamples = numOfSamples,
                bytesPerSample = bytesPerSample,
                channels = channels,
                samplesPerSec = samplesPerSec,
            };
        }
        catch (Exception e)
        {
            Log.Error("Call getRecordData Error: " + e);
            return null;
        }
    }

    /// <summary>Adds one more subscription to the microphone's frames.</summary>
    public void StartPushRecordData() => MicrophoneManager.Instance.OnFeedRecordData += OnFeedRecordData;

    /// <summary>Removes one subscription; with none left it does nothing.</summary>
    public void StopPushRecordData() => MicrophoneManager.Instance.OnFeedRecordData -= OnFeedRecordData;

    // The bridge copies the frame into a new Java array, so the microphone may reuse its buffer.
    private void OnFeedRecordData(byte[] data) => PushExternalAudioFrame(data, (long)(Time.RealtimeSinceStartup * 1000f));
}
