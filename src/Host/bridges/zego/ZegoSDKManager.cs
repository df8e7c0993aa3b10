using Engine;
using Platform.Java;

/// <summary>
/// The earlier bridge to the streaming plug-in <c>com.korvane.livelib.LiveManager</c>: set the user, log in,
/// publish and pull streams by id, copy a stream's frame into a texture of the stream's size, log out.
/// A plain class that nothing creates: it is on no scene object, gets no plug-in messages and is not
/// exported to the scripts. Every operation logs its error and returns its neutral value on failure.
/// </summary>
public sealed class ZegoSDKManager
{
    public const string PluginClassName = "com.korvane.livelib.LiveManager";

    public event Action<string>? OnLoginRoomSuccEvent;
    public event Action<string>? OnOtherJoinRoomEvent;
    public event Action<string>? OnOtherExitRoomEvent;
    public event Action<string>? OnPublishQualityUpdateEvent;
    public event Action<string>? OnPlayQualityUpdateEvent;

    private JavaObject? m_jo;

    private void Start() => m_jo = new JavaObject(PluginClassName);

    public bool SetUser(string userId, string userName)
    {
        try { return Plugin().Call<bool>("setUser", userId, userName); }
        catch (Exception e) { Log.Error("Call SetUser Error: " + e); return false; }
    }

    public void LoginRoom(string roomId, string roomName) => Void("Call LoginRoom Error: ", "loginRoom", roomId, roomName);

    public void StartPublishStream(string streamId, string title) => Void("Call StartPublishStream Error: ", "startPublishStream", streamId, title);

    public void StartPullStream(string streamId) => Void("Call StartPullStream Error: ", "startPullStream", streamId);

    public byte[]? GetLiveData(string streamId)
    {
        try { return Plugin().Call<byte[]>("getBytes", streamId); }
        catch (Exception e) { Log.Error("GetLiveData Error: " + e); return null; }
    }

    /// <summary>Loads the stream's frame into the texture when it holds the texture's whole size, then tells the plug-in it was taken.
    /// The texture is not resized: it must already have the stream's size.</summary>
    public void GetLiveData(string streamId, Texture2D tex2d)
    {
        if (EngineObject.IsNull(tex2d)) return;
        var data = GetLiveData(streamId);
        if (data is null) return;
        if (data.Length < tex2d.Width * tex2d.Height * 4) return;
        tex2d.LoadRawTextureData(data);
        tex2d.Apply();
        ProducerPixelBuffer(streamId);
    }

    public void ProducerPixelBuffer(string streamId) => Void("Call ProducerPixelBuffer Error: ", "producerPixelBuffer", streamId);

    public void LogoutRoom() => Void("Call LogoutRoom Error: ", "logoutRoom");

    private void LoginRoomSuccess(string data)
    {
        Log.Info("LoginRoomSuccess, data: " + data);
        OnLoginRoomSuccEvent?.Invoke(data);
    }

    private void OnOtherJoinRoom(string data)
    {
        Log.Info("OnOtherJoinRoom, data: " + data);
        OnOtherJoinRoomEvent?.Invoke(data);
    }

    private void OnOtherExitRoom(string data)
    {
        Log.Info("OnOtherExitRoom, data: " + data);
        OnOtherExitRoomEvent?.Invoke(data);
    }

    private void OnPublishQualityUpdate(string data) => OnPublishQualityUpdateEvent?.Invoke(data);

    private void OnPlayQualityUpdate(string data) => OnPlayQualityUpdateEvent?.Invoke(data);

    private JavaObject Plugin() =>
        m_jo ?? throw new InvalidOperationException($"The streaming plug-in {PluginClassName} has not been created: nothing runs the bridge's start step.");

    private void Void(string errorPrefix, string method, params object?[] args)
    {
        try { Plugin().Call(method, args); }
        catch (Exception e) { Log.Error(errorPrefix + e); }
    }
}
