namespace Platform.Plugins.AgoraLive;

/// <summary>A remote peer of the room: whether it is in the channel, what it muted itself, its camera and its voice.</summary>
internal sealed class RemotePeer(PeerMedia media, LivePlayer voice)
{
    public PeerMedia Media { get; } = media;

    public int Uid => Media.Uid;

    public bool Present { get; set; }

    public bool AudioMuted { get; set; }

    public bool VideoMuted { get; set; }

    public LivePlayer Voice { get; } = voice;

    public LiveVideo Video { get; } = new(media.Width, media.Height, media.Rgba);

    /// <summary>What was heard of this peer since the last volume report.</summary>
    public VoiceLevel Level { get; } = new();

    /// <summary>The smoothed volume of the last report.</summary>
    public double Smoothed { get; set; }
}
