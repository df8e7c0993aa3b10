namespace Platform.Packages.Reporting;

/// <summary>One call a recording SDK stand-in received: its name and arguments.</summary>
public sealed record SdkCall(string Name, params object?[] Args)
{
    public override string ToString() => $"{Name}({string.Join(", ", Args.Select(a => a?.ToString() ?? "null"))})";
}

/// <summary>The calls of one stand-in, in order, the oldest dropped past <see cref="Limit"/>.</summary>
public sealed class SdkCallLog
{
    public const int Limit = 256;

    private readonly Queue<SdkCall> _calls = new();

    public IReadOnlyList<SdkCall> Calls
    {
        get { lock (_calls) return _calls.ToArray(); }
    }

    public void Add(SdkCall call)
    {
        lock (_calls)
        {
            if (_calls.Count == Limit) _calls.Dequeue();
            _calls.Enqueue(call);
        }
    }

    public void Clear()
    {
        lock (_calls) _calls.Clear();
    }
}
