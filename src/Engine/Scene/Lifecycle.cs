namespace Engine;

/// <summary>The per-frame callback lists and the first-frame queue, in creation order.</summary>
internal static class Lifecycle
{
    /// <summary>The lists of one boot (<see cref="EngineRuntime"/>).</summary>
    internal sealed class State
    {
        public readonly List<Behaviour> StartQueue = new();
        public readonly BehaviourList Updates = new(1);
        public readonly BehaviourList LateUpdates = new(2);
        public readonly BehaviourList FixedUpdates = new(4);
        public readonly BehaviourList Guis = new(8);
    }

    private static readonly List<Behaviour> s_starting = new();

    private static State S => EngineRuntime.Current.LifecycleState;

    public static BehaviourList Updates => S.Updates;
    public static BehaviourList LateUpdates => S.LateUpdates;
    public static BehaviourList FixedUpdates => S.FixedUpdates;
    public static BehaviourList Guis => S.Guis;

    public static void QueueStart(Behaviour b) => S.StartQueue.Add(b);

    /// <summary>Runs Start for everything queued before this pass, in creation order.</summary>
    public static void RunStarts()
    {
        if (S.StartQueue.Count == 0) return;
        s_starting.AddRange(S.StartQueue);
        S.StartQueue.Clear();
        if (s_starting.Count > 1) s_starting.Sort(static (a, b) => a.Sequence.CompareTo(b.Sequence));
        foreach (var b in s_starting)
            if (b.IsAlive) b.RunStart();
        s_starting.Clear();
    }
}
