namespace Engine;

/// <summary>Objects waiting to be destroyed, at the end of the frame or after a delay of game time.</summary>
internal static class Destruction
{
    private static readonly List<EngineObject> s_endOfFrame = new();
    private static readonly List<(EngineObject Target, double At)> s_delayed = new();

    public static void Schedule(EngineObject o, float delaySeconds)
    {
        if (delaySeconds <= 0f) s_endOfFrame.Add(o);
        else s_delayed.Add((o, Time.ElapsedAsDouble + delaySeconds));
    }

    public static void Now(EngineObject o) => o.DestroyNow();

    /// <summary>Runs at the end of every frame.</summary>
    public static void Flush()
    {
        for (var i = s_delayed.Count - 1; i >= 0; i--)
        {
            if (s_delayed[i].At > Time.ElapsedAsDouble) continue;
            s_endOfFrame.Add(s_delayed[i].Target);
            s_delayed.RemoveAt(i);
        }
        // Destruction callbacks may destroy more; those go in this same pass.
        for (var i = 0; i < s_endOfFrame.Count; i++)
        {
            var o = s_endOfFrame[i];
            if (!o.IsAlive) continue;
            try { o.DestroyNow(); }
            catch (Exception e) { Log.Exception(e); }
        }
        s_endOfFrame.Clear();
    }

    public static void Clear()
    {
        s_endOfFrame.Clear();
        s_delayed.Clear();
    }
}
