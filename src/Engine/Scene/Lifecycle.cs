namespace Engine;

/// <summary>The per-frame callback lists and the first-frame queue, in creation order.</summary>
internal static class Lifecycle
{
    private static readonly List<Behaviour> s_startQueue = new();
    private static readonly List<Behaviour> s_starting = new();

    public static readonly BehaviourList Updates = new(1);
    public static readonly BehaviourList LateUpdates = new(2);
    public static readonly BehaviourList FixedUpdates = new(4);
    public static readonly BehaviourList Guis = new(8);

    public static void QueueStart(Behaviour b) => s_startQueue.Add(b);

    /// <summary>Runs Start for everything queued before this pass, in creation order.</summary>
    public static void RunStarts()
    {
        if (s_startQueue.Count == 0) return;
        s_starting.AddRange(s_startQueue);
        s_startQueue.Clear();
        if (s_starting.Count > 1) s_starting.Sort(static (a, b) => a.Sequence.CompareTo(b.Sequence));
        foreach (var b in s_starting)
            if (b.IsAlive) b.RunStart();
        s_starting.Clear();
    }

    public static void Clear()
    {
        s_startQueue.Clear();
        Updates.Clear();
        LateUpdates.Clear();
        FixedUpdates.Clear();
        Guis.Clear();
    }
}
