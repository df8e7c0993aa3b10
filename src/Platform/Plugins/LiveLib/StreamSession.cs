using Engine;
using Platform.Java;
using Platform.Plugins.AgoraLive;

namespace Platform.Plugins.LiveLib;

/// <summary>
/// One object of the older streaming plug-in: a user logs in to a room whose streams are the peers of
/// the live room script, named by the peers' names; a pulled stream's frame is read as RGBA bytes of the
/// peer's picture size, and the host says when it has taken a frame. It sends no messages.
/// </summary>
public sealed class StreamSession
{
    private readonly Dictionary<string, LiveVideo> _streams = new(StringComparer.Ordinal);
    private readonly HashSet<string> _pulled = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _produced = new(StringComparer.Ordinal);
    private string? _user;

    public string? Room { get; private set; }

    public string? PublishedStream { get; private set; }

    /// <summary>Frames the host said it took, by stream.</summary>
    public IReadOnlyDictionary<string, int> ProducedFrames => _produced;

    public bool SetUser(string? userId, string? userName)
    {
        if (string.IsNullOrEmpty(userId) || string.IsNullOrEmpty(userName)) return false;
        _user = userId;
        return true;
    }

    public void LoginRoom(string? roomId, string? roomName)
    {
        if (_user is null) throw new JavaException("java.lang.IllegalStateException", "loginRoom: call setUser first");
        if (string.IsNullOrEmpty(roomId)) throw new JavaException("java.lang.IllegalArgumentException", "loginRoom needs a room id");
        var script = LiveEngine.LoadScript();
        _streams.Clear();
        foreach (var p in script.Peers) _streams[p.Name] = new LiveVideo(p.Width, p.Height, p.Rgba);
        Room = roomId;
    }

    public void StartPublishStream(string? streamId, string? title)
    {
        RequireRoom("startPublishStream");
        PublishedStream = string.IsNullOrEmpty(streamId) ? throw new JavaException("java.lang.IllegalArgumentException", "startPublishStream needs a stream id") : streamId;
    }

    public void StartPullStream(string? streamId)
    {
        RequireRoom("startPullStream");
        if (streamId is null || !_streams.ContainsKey(streamId))
            throw new JavaException("java.lang.IllegalArgumentException", $"there is no stream '{streamId}' in the room {Room}");
        _pulled.Add(streamId);
    }

    /// <summary>The stream's latest frame, or null when it is not pulled.</summary>
    public byte[]? GetBytes(string? streamId) =>
        streamId is not null && _pulled.Contains(streamId) ? _streams[streamId].At(Time.RealtimeSinceStartup) : null;

    public void ProducerPixelBuffer(string? streamId)
    {
        if (streamId is null || !_pulled.Contains(streamId))
            throw new JavaException("java.lang.IllegalArgumentException", $"the stream '{streamId}' is not pulled");
        _produced[streamId] = _produced.GetValueOrDefault(streamId) + 1;
    }

    public void LogoutRoom()
    {
        Room = null;
        PublishedStream = null;
        _streams.Clear();
        _pulled.Clear();
    }

    private void RequireRoom(string call)
    {
        if (Room is null) throw new JavaException("java.lang.IllegalStateException", $"{call}: log in to a room first");
    }
}
