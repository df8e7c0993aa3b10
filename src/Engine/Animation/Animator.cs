namespace Engine;

/// <summary>
/// Our stand-in for an animation state machine: it has no states or clips, it keeps the triggers that
/// are set (until reset) and a journal of every set and reset, so what drives it can be seen.
/// </summary>
public sealed class Animator : Behaviour
{
    private readonly HashSet<string> _set = new(StringComparer.Ordinal);
    private readonly List<string> _journal = new();

    public void SetTrigger(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        _set.Add(name);
        _journal.Add("set " + name);
    }

    public void ResetTrigger(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        _set.Remove(name);
        _journal.Add("reset " + name);
    }

    /// <summary>The triggers set now, in name order.</summary>
    public string[] SetTriggers => _set.Order(StringComparer.Ordinal).ToArray();

    /// <summary>Every call in order, as "set Name" or "reset Name".</summary>
    public IReadOnlyList<string> Journal => _journal;
}
