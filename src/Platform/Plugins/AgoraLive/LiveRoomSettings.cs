using Engine;

namespace Platform.Plugins.AgoraLive;

/// <summary>The "LiveRoom" section: the simulated live room.</summary>
public sealed record LiveRoomSettings : ISettingsSection
{
    public static string Section => "LiveRoom";

    /// <summary>The room script's path; empty means "LiveRoom/room.json" in the app's package.</summary>
    public string Script { get; init; } = "";
}
