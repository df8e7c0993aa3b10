using System.Collections.Concurrent;

namespace Engine;

/// <summary>
/// Work handed to the main thread from any thread. The frame drains it at its start,
/// running only what was queued before the drain began (work queued by a drained item waits a frame).
/// </summary>
public static class MainThread
{
    private static readonly ConcurrentQueue<Action> s_queue = new();
    private static int s_mainThreadId = Environment.CurrentManagedThreadId;

    public static bool IsMainThread => Environment.CurrentManagedThreadId == s_mainThreadId;

    /// <summary>Claims the calling thread as the main thread (the host does this once at start).</summary>
    public static void Bind() => s_mainThreadId = Environment.CurrentManagedThreadId;

    public static void Post(Action work)
    {
        ArgumentNullException.ThrowIfNull(work);
        s_queue.Enqueue(work);
    }

    internal static void Drain()
    {
        for (var n = s_queue.Count; n > 0 && s_queue.TryDequeue(out var work); n--)
        {
            try { work(); }
            catch (Exception e) { Log.Exception(e); }
        }
    }

    internal static void Clear() => s_queue.Clear();
}
