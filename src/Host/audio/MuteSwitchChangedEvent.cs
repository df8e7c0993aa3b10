/// <summary>Listeners of the mute switch, called in the order they were added.</summary>
public sealed class MuteSwitchChangedEvent
{
    private readonly List<Action<bool>> _listeners = new();

    public void AddListener(Action<bool> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners.Add(listener);
    }

    public void RemoveListener(Action<bool> listener) => _listeners.Remove(listener);

    public void Invoke(bool muted)
    {
        foreach (var listener in _listeners.ToArray()) listener(muted);
    }
}
