namespace UpdateServer;

/// <summary>
/// Faults armed per file name (the request path without its leading '/'), each for a number of
/// requests; a file with no armed fault is served plainly. Safe to use from any thread.
/// </summary>
public sealed class FaultSwitchboard
{
    private readonly Lock _lock = new();
    private readonly Dictionary<string, Queue<Fault>> _armed = new(StringComparer.Ordinal);

    /// <summary>The next <paramref name="times"/> requests of <paramref name="file"/> get <paramref name="fault"/>, after any faults armed before.</summary>
    public void Arm(string file, Fault fault, int times = 1)
    {
        ArgumentException.ThrowIfNullOrEmpty(file);
        ArgumentNullException.ThrowIfNull(fault);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(times);
        lock (_lock)
        {
            if (!_armed.TryGetValue(file, out var queue)) _armed[file] = queue = new Queue<Fault>();
            for (var i = 0; i < times; i++) queue.Enqueue(fault);
        }
    }

    public void Clear()
    {
        lock (_lock) _armed.Clear();
    }

    /// <summary>The fault for this request of the file, used up; null when none is armed.</summary>
    internal Fault? Take(string file)
    {
        lock (_lock)
        {
            if (!_armed.TryGetValue(file, out var queue) || !queue.TryDequeue(out var fault)) return null;
            if (queue.Count == 0) _armed.Remove(file);
            return fault;
        }
    }
}
