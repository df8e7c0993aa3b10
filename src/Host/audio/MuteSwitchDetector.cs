/// <summary>
/// Hears the device's mute switch through the message "OnMuteStateChanged" ("True" or "False") sent to
/// its object. Nothing on this platform sends it, so the switch always reads as off.
/// </summary>
public sealed class MuteSwitchDetector : SingletonComponent<MuteSwitchDetector>
{
    public MuteSwitchChangedEvent? onMuteSwitchChanged = new();

    public bool isMuted => false;

    protected override void Start() => onMuteSwitchChanged ??= new MuteSwitchChangedEvent();

    /// <summary>Parses the text as a bool (case ignored; anything else throws) and raises the event.</summary>
    public void OnMuteStateChanged(string message)
    {
        var muted = bool.Parse(message);
        onMuteSwitchChanged?.Invoke(muted);
    }
}
