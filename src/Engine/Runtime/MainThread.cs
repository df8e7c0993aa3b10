using System.Collections.Concurrent;

namespace Engine;

/// <summary>
/// Work handed to the main thread from any thread. The frame drains it at its start,
/// running only what was queued before the drain began (work queued by a drained item waits a frame).
/// </summary>
public static class MainThread
{
    /// <summary>The queue of one boot (<see cref="EngineRuntime"/>).</summary>
    internal sealed class State
    {
        public readonly ConcurrentQueue<Action> Queue = new();
    }

    private static int s_mainThreadId = Environment.CurrentManagedThreadId;

    private static State S => EngineRuntime.Current.MainThreadState;

    public static bool IsMainThread => Environment.CurrentManagedThreadId == s_mainThreadId;

    /// <summary>Claims the calling thread as the main thread (the host does this once at start).</summary>
    public static void Bind() => s_mainThreadId = Environment.CurrentManagedThreadId;

    public static void Post(Action work)
    {
        ArgumentNullException.ThrowIfNull(work);
        S.Queue.Enqueue(work);
    }

    internal static void Drain()
    {
        var queue = S.Queue;
        for (var n = queue.Count; n > 0 && queue.TryDequeue(out var work); n--)
        {
            try { work(); }
            catch (Exception e) { Log.Exception(e); }
        }
    }
}
