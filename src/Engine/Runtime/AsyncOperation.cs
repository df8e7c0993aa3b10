namespace Engine;

/// <summary>
/// An operation that finishes later on the main thread. A routine can yield it;
/// <see cref="Completed"/> handlers run on the main thread, once. Completion is never
/// reported inside the call that started the operation: the earliest is the next frame.
/// </summary>
public class AsyncOperation
{
    private Action<AsyncOperation>? _completed;
    private readonly int _startFrame = Time.FrameCount;

    public bool IsDone { get; private set; }

    /// <summary>0 to 1.</summary>
    public float Progress { get; protected set; }

    public event Action<AsyncOperation> Completed
    {
        add
        {
            if (IsDone) value(this);
            else _completed += value;
        }
        remove => _completed -= value;
    }

    /// <summary>Finishes the operation; called on the main thread. A finish asked for in the
    /// frame that started it is delayed to the next frame.</summary>
    protected void Finish()
    {
        if (IsDone) return;
        if (Time.FrameCount == _startFrame)
        {
            Frame.AtNextFrame(Finish);
            return;
        }
        Progress = 1f;
        IsDone = true;
        var handlers = _completed;
        _completed = null;
        if (handlers is null) return;
        foreach (var h in handlers.GetInvocationList())
        {
            try { ((Action<AsyncOperation>)h)(this); }
            catch (Exception e) { Log.Exception(e); }
        }
    }
}
