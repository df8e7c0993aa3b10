namespace Platform.Packages.Reporting;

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
}
