namespace Engine;

/// <summary>Objects waiting to be destroyed, at the end of the frame or after a delay of game time.</summary>
internal static class Destruction
{
    /// <summary>What waits in one boot (<see cref="EngineRuntime"/>).</summary>
    internal sealed class State
    {
        public readonly List<EngineObject> EndOfFrame = new();
        public readonly List<(EngineObject Target, double At)> Delayed = new();
    }

    private static State S => EngineRuntime.Current.DestructionState;

    public static void Schedule(EngineObject o, float delaySeconds)
    {
        if (delaySeconds <= 0f) S.EndOfFrame.Add(o);
        else S.Delayed.Add((o, Time.ElapsedAsDouble + delaySeconds));
    }

    public static void Now(EngineObject o) => o.DestroyNow();

    /// <summary>Runs at the end of every frame.</summary>
    public static void Flush()
    {
        for (var i = S.Delayed.Count - 1; i >= 0; i--)
        {
            if (S.Delayed[i].At > Time.ElapsedAsDouble) continue;
            S.EndOfFrame.Add(S.Delayed[i].Target);
            S.Delayed.RemoveAt(i);
        }
        // Destruction callbacks may destroy more; those go in this same pass.
        for (var i = 0; i < S.EndOfFrame.Count; i++)
        {
            var o = S.EndOfFrame[i];
            if (!o.IsAlive) continue;
            try { o.DestroyNow(); }
            catch (Exception e) { Log.Exception(e); }
        }
        S.EndOfFrame.Clear();
    }
}
