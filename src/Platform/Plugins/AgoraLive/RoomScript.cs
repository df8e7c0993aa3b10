using System.Globalization;
using System.Text.Json;
using Engine;

namespace Platform.Plugins.AgoraLive;

/// <summary>What a remote peer does at a moment of the lesson.</summary>
public enum PeerAction
{
    Join,
    Leave,
    Speak,
    MuteAudio,
    UnmuteAudio,
    MuteVideo,
    UnmuteVideo,
    /// <summary>The device's volume keys (not a peer's doing).</summary>
    VolumeKey,
}

/// <summary>One step of the timeline: seconds after the local user joined, the peer's uid (its 32 bits), the action.</summary>
public sealed record RoomCue(double At, int Uid, PeerAction Action);

/// <summary>A remote peer: its uid as the SDK's int carries it, its camera picture (RGBA, bottom row first) and its voice.</summary>
public sealed record PeerMedia(int Uid, string Name, int Width, int Height, byte[] Rgba, AudioClip Speech);

/// <summary>
/// The room a lesson joins: its peers and their timeline, from a JSON file
/// <c>{"peers":[{"uid","name","image","speech"}],"timeline":[{"at","uid","do"}]}</c> whose media paths
/// are relative to the file's folder. Uids run from 1 to 4294967295 and are kept as their 32 bits.
/// </summary>
public sealed class RoomScript
{
    public const int MaxPeers = 8;
    public const int MaxCues = 1000;
    public const int MaxImageSide = 1920;
    public const double MaxSeconds = 24 * 3600;

    private static readonly Dictionary<string, PeerAction> s_actions = new(StringComparer.Ordinal)
    {
        ["join"] = PeerAction.Join, ["leave"] = PeerAction.Leave, ["speak"] = PeerAction.Speak,
        ["muteAudio"] = PeerAction.MuteAudio, ["unmuteAudio"] = PeerAction.UnmuteAudio,
        ["muteVideo"] = PeerAction.MuteVideo, ["unmuteVideo"] = PeerAction.UnmuteVideo,
        ["volumeKey"] = PeerAction.VolumeKey,
    };

    public RoomScript(IReadOnlyList<PeerMedia> peers, IReadOnlyList<RoomCue> timeline, string folder)
    {
        Peers = peers;
        Timeline = timeline.OrderBy(c => c.At).ToArray();
        Folder = folder;
    }

    public IReadOnlyList<PeerMedia> Peers { get; }

    /// <summary>In time order.</summary>
    public IReadOnlyList<RoomCue> Timeline { get; }

    /// <summary>The folder the media came from; the SDK may open files there too.</summary>
    public string Folder { get; }

    /// <exception cref="InvalidDataException">A script or medium that cannot be used, named with the reason.</exception>
    public static RoomScript Load(string path)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path)) ?? ".";
        JsonDocument document;
        try { document = JsonDocument.Parse(MediaFiles.ReadBounded(path)); }
        catch (JsonException e) { throw new InvalidDataException($"The room script '{path}' is not JSON: {e.Message}", e); }
        using (document)
        {
            var root = document.RootElement;
            var peers = Array(root, "peers", path, MaxPeers).Select(p => Peer(p, folder, path)).ToList();
            if (peers.Select(p => p.Uid).Distinct().Count() != peers.Count) throw new InvalidDataException($"The room script '{path}' gives a uid twice.");
            var cues = Array(root, "timeline", path, MaxCues).Select(c => Cue(c, path)).ToList();
            foreach (var c in cues)
                if (c.Action != PeerAction.VolumeKey && peers.All(p => p.Uid != c.Uid))
                    throw new InvalidDataException($"The room script '{path}' has a cue for the unknown uid {(uint)c.Uid}.");
            return new RoomScript(peers, cues, folder);
        }
    }

    /// <summary>A uid from 1 to 2^32 - 1 (0 stands for the local user), kept as the 32 bits of a Java int.</summary>
    public static int UidOf(JsonElement e, string path) =>
        e.ValueKind == JsonValueKind.Number && e.TryGetInt64(out var v) && v is >= 1 and <= uint.MaxValue
            ? unchecked((int)(uint)v)
            : throw new InvalidDataException($"The room script '{path}' has the uid {e.GetRawText()}; uids run from 1 to {uint.MaxValue}.");

    private static IEnumerable<JsonElement> Array(JsonElement root, string name, string path, int max)
    {
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty(name, out var a) || a.ValueKind != JsonValueKind.Array)
            throw new InvalidDataException($"The room script '{path}' needs a list \"{name}\".");
        if (a.GetArrayLength() > max) throw new InvalidDataException($"The room script '{path}' has more than {max} {name}.");
        return a.EnumerateArray().ToArray();
    }

    private static PeerMedia Peer(JsonElement p, string folder, string path)
    {
        var uid = UidOf(Property(p, "uid", path), path);
        var name = Text(p, "name", path);
        var (w, h, rgba) = Image(Path.Combine(folder, Text(p, "image", path)));
        var speechPath = Path.Combine(folder, Text(p, "speech", path));
        AudioClip speech;
        try { speech = AudioClipDecoder.FromBytes(name, MediaFiles.ReadBounded(speechPath)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            throw new InvalidDataException($"The voice of {name} ('{speechPath}') cannot be used: {e.Message}", e);
        }
        return new PeerMedia(uid, name, w, h, rgba, speech);
    }

    private static RoomCue Cue(JsonElement c, string path)
    {
        var what = Text(c, "do", path);
        if (!s_actions.TryGetValue(what, out var action)) throw new InvalidDataException($"The room script '{path}' has the unknown action \"{what}\".");
        var atElement = Property(c, "at", path);
        if (atElement.ValueKind != JsonValueKind.Number || atElement.GetDouble() is not (>= 0 and <= MaxSeconds) )
            throw new InvalidDataException($"The room script '{path}' has a cue at {atElement.GetRawText()}; cues run from 0 to {MaxSeconds.ToString(CultureInfo.InvariantCulture)} s.");
        var uid = action == PeerAction.VolumeKey && !c.TryGetProperty("uid", out _) ? 0 : UidOf(Property(c, "uid", path), path);
        return new RoomCue(atElement.GetDouble(), uid, action);
    }

    /// <summary>A PNG or JPG as RGBA bytes, bottom row first, as textures keep them.</summary>
    private static (int W, int H, byte[] Rgba) Image(string file)
    {
        var texture = new Texture2D(1, 1);
        try
        {
            byte[] bytes;
            try { bytes = MediaFiles.ReadBounded(file); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw new InvalidDataException($"The picture '{file}' cannot be read: {e.Message}", e); }
            if (!texture.LoadImage(bytes)) throw new InvalidDataException($"'{file}' is not a PNG or JPG picture.");
            if (texture.Width > MaxImageSide || texture.Height > MaxImageSide)
                throw new InvalidDataException($"The picture '{file}' is {texture.Width}x{texture.Height}; peers' pictures are at most {MaxImageSide} pixels a side.");
            var raw = texture.RawData;
            if (texture.Format == TextureFormat.RGBA32) return (texture.Width, texture.Height, raw.ToArray());
            var rgba = new byte[texture.Width * texture.Height * 4];
            for (int i = 0, j = 0; j < rgba.Length; i += 3, j += 4)
            {
                rgba[j] = raw[i];
                rgba[j + 1] = raw[i + 1];
                rgba[j + 2] = raw[i + 2];
                rgba[j + 3] = 255;
            }
            return (texture.Width, texture.Height, rgba);
        }
        finally
        {
            Asset.Unload(texture);
        }
    }

    private static JsonElement Property(JsonElement o, string name, string path) =>
        o.ValueKind == JsonValueKind.Object && o.TryGetProperty(name, out var v) ? v : throw new InvalidDataException($"An entry of the room script '{path}' lacks \"{name}\".");

    private static string Text(JsonElement o, string name, string path) =>
        Property(o, name, path) is { ValueKind: JsonValueKind.String } v && v.GetString() is { Length: > 0 } s
            ? s
            : throw new InvalidDataException($"An entry of the room script '{path}' needs a text \"{name}\".");
}
