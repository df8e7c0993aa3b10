using Engine;

namespace Platform.Plugins.AgoraLive;

/// <summary>Steps a live engine's room once a frame by the frame's unscaled time, as the mixer is stepped.</summary>
internal sealed class LiveRoomDriver : Behaviour
{
    public LiveEngine? Engine { get; set; }

    protected override void Update() => Engine?.Tick(Time.UnscaledDeltaTime);
}
