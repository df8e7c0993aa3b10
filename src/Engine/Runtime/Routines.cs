/*
 * Keeps the current boot's routines in one list, which Frame walks twice per frame: after the
 * per-frame callbacks and again after drawing. Stopping a routine only marks it, and entries leave
 * the list only at the end of a pass, so indexes stay valid while bodies start or stop routines.
 */
using System.Collections;

namespace Engine;

/// <summary>All running routines, stepped in the order they were started.</summary>
internal static class Routines
{
    /// <summary>The routines of one boot (<see cref="EngineRuntime"/>).</summary>
    internal sealed class State
    {
        public readonly List<Routine> Running = new();
        public bool NeedsCompaction;
    }

    private static State S => EngineRuntime.Current.RoutinesState;

    public static Routine Start(Behaviour owner, IEnumerator body, string? name)
    {
        var r = new Routine(owner, body, name);
        // Added before its first step, so a StopAll made inside that first segment finds it.
        S.Running.Add(r);
        r.Step();
        if (r.IsDone) S.NeedsCompaction = true;
        return r;
    }

    public static void StopAll(Behaviour owner)
    {
        foreach (var r in S.Running)
            if (ReferenceEquals(r.Owner, owner)) { r.Stop(); S.NeedsCompaction = true; }
    }

    public static void StopNamed(Behaviour owner, string name)
    {
        foreach (var r in S.Running)
            if (ReferenceEquals(r.Owner, owner) && r.Name == name) { r.Stop(); S.NeedsCompaction = true; }
    }

    /// <summary>One pass over the routines that were running when it began.</summary>
    public static void Run(bool endOfFrame)
    {
        // Routines started during the pass have already run their first segment in Start; with 3
        // entries at the beginning, a fourth waits for the next pass.
        var n = S.Running.Count;
        for (var i = 0; i < n; i++)
        {
            var r = S.Running[i];
            // Catches routines ended by Routine.Stop directly, which does not request compaction.
            if (r.IsDone) { S.NeedsCompaction = true; continue; }
            if (!r.Owner.IsAlive) { r.Stop(); S.NeedsCompaction = true; continue; }
            bool ready;
            try { ready = r.IsReady(endOfFrame); }
            catch (Exception e)
            {
                // A failing condition ends its routine like a failing step.
                r.Stop();
                Log.Exception(e);
                S.NeedsCompaction = true;
                continue;
            }
            if (!ready) continue;
            r.Step();
            if (r.IsDone) S.NeedsCompaction = true;
        }
        if (S.NeedsCompaction)
        {
            S.Running.RemoveAll(static r => r.IsDone);
            S.NeedsCompaction = false;
        }
    }
}
