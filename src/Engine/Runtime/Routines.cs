using System.Collections;

namespace Engine;

/// <summary>All running routines, stepped in the order they were started.</summary>
internal static class Routines
{
    private static readonly List<Routine> s_running = new();
    private static bool s_needsCompaction;

    public static Routine Start(Behaviour owner, IEnumerator body, string? name)
    {
        var r = new Routine(owner, body, name);
        s_running.Add(r);
        r.Step();
        if (r.IsDone) s_needsCompaction = true;
        return r;
    }

    public static void StopAll(Behaviour owner)
    {
        foreach (var r in s_running)
            if (ReferenceEquals(r.Owner, owner)) { r.Stop(); s_needsCompaction = true; }
    }

    public static void StopNamed(Behaviour owner, string name)
    {
        foreach (var r in s_running)
            if (ReferenceEquals(r.Owner, owner) && r.Name == name) { r.Stop(); s_needsCompaction = true; }
    }

    /// <summary>One pass over the routines that were running when it began.</summary>
    public static void Run(bool endOfFrame)
    {
        var n = s_running.Count;
        for (var i = 0; i < n; i++)
        {
            var r = s_running[i];
            if (r.IsDone) { s_needsCompaction = true; continue; }
            if (!r.Owner.IsAlive) { r.Stop(); s_needsCompaction = true; continue; }
            bool ready;
            try { ready = r.IsReady(endOfFrame); }
            catch (Exception e)
            {
                // A failing condition ends its routine like a failing step.
                r.Stop();
                Log.Exception(e);
                s_needsCompaction = true;
                continue;
            }
            if (!ready) continue;
            r.Step();
            if (r.IsDone) s_needsCompaction = true;
        }
        if (s_needsCompaction)
        {
            s_running.RemoveAll(static r => r.IsDone);
            s_needsCompaction = false;
        }
    }

    public static void Clear() => s_running.Clear();
}
