using Engine;
using LuaBinding;

/// <summary>
/// The per-frame calls of the Lua-bound components of one environment: a run of them that are neighbours in
/// the frame's list is one call into Lua, each component's failure logged on its own. A run is filled into
/// Lua once and made again as it stands while its components stay the same.
/// </summary>
internal sealed class LuaFrameBatch : IFrameBatch, IDisposable
{
    /// <summary>The batches of one boot, one per environment in use.</summary>
    internal sealed class State : IDisposable
    {
        public readonly Dictionary<LuaEnv, LuaFrameBatch> Batches = [];

        public void Dispose()
        {
            foreach (var batch in Batches.Values) batch.Dispose();
            Batches.Clear();
        }
    }

    /// <summary>One run as last filled: its components in order and their calls.</summary>
    private sealed class CachedRun(LuaCallBatch calls)
    {
        public readonly LuaCallBatch Calls = calls;
        public Behaviour[] Members = [];
        public int Length;
        public FrameCallbacks Callback;
        public int Id;
        public int LastFrame;
        public bool Stale;

        public bool Holds(FrameCallbacks callback, ReadOnlySpan<Behaviour> run) =>
            !Stale && Callback == callback && run.SequenceEqual(Members.AsSpan(0, Length));
    }

    private static readonly Action<LuaException> s_failed = Log.Exception;
    private readonly LuaEnv _env;
    private readonly List<CachedRun> _runs = [];
    // The runs being made, innermost last: a component's function may make a frame's list run again.
    private readonly List<CachedRun> _running = [];
    private int _ids;

    private LuaFrameBatch(LuaEnv env) => _env = env;

    /// <summary>The batch of <paramref name="env"/>; batches of closed environments are let go.</summary>
    public static LuaFrameBatch For(LuaEnv env)
    {
        var batches = EngineRuntime.Current.Part<State>().Batches;
        if (batches.TryGetValue(env, out var batch)) return batch;
        foreach (var closed in batches.Keys.Where(e => e.IsDisposed).ToList()) batches.Remove(closed);
        return batches[env] = new LuaFrameBatch(env);
    }

    public void Run(FrameCallbacks callback, ReadOnlySpan<Behaviour> members)
    {
        var run = Find(callback, members) ?? Fill(callback, members);
        run.LastFrame = Time.FrameCount;
        _running.Add(run);
        try { run.Calls.Run(s_failed); }
        finally { _running.RemoveAt(_running.Count - 1); }
    }

    public void Left(Behaviour behaviour) => Skip(behaviour, true);

    public void Rejoined(Behaviour behaviour) => Skip(behaviour, false);

    /// <summary>A component's functions or instance are gone: no run made before may be made again.</summary>
    public void Forget()
    {
        foreach (var run in _runs) run.Stale = true;
    }

    public void Dispose()
    {
        foreach (var run in _runs) run.Calls.Dispose();
        _runs.Clear();
    }

    private CachedRun? Find(FrameCallbacks callback, ReadOnlySpan<Behaviour> members)
    {
        foreach (var run in _runs)
            if (run.Holds(callback, members) && !_running.Contains(run)) return run;
        return null;
    }

    private CachedRun Fill(FrameCallbacks callback, ReadOnlySpan<Behaviour> members)
    {
        var run = Reusable() ?? NewRun();
        ReleaseUnused(run);
        run.Callback = callback;
        run.Id = ++_ids;
        run.Stale = false;
        if (run.Members.Length < members.Length) run.Members = new Behaviour[Math.Max(members.Length, run.Members.Length * 2)];
        run.Length = 0;
        run.Calls.Clear();
        foreach (var b in members)
        {
            var lua = (LuaBaseBehaviour)b;
            if (lua.FrameFunction(callback) is not { } f || lua.LuaObj is not { } self)
            {
                // Left out, so this run never matches again and the next frame fills anew.
                run.Stale = true;
                continue;
            }
            lua.BatchSlot(callback) = (run.Id, run.Calls.Add(f, self));
            run.Members[run.Length++] = b;
        }
        Array.Clear(run.Members, run.Length, run.Members.Length - run.Length);
        return run;
    }

    /// <summary>A run not made in this frame or the last (its components were replaced), or null.</summary>
    private CachedRun? Reusable()
    {
        var frame = Time.FrameCount;
        foreach (var run in _runs)
            if (frame - run.LastFrame > 1 && !_running.Contains(run)) return run;
        return null;
    }

    /// <summary>Lets go of what the runs no longer made hold, but <paramref name="keep"/>.</summary>
    private void ReleaseUnused(CachedRun keep)
    {
        var frame = Time.FrameCount;
        foreach (var run in _runs)
        {
            if (run == keep || frame - run.LastFrame <= 1 || run.Length == 0 || _running.Contains(run)) continue;
            Array.Clear(run.Members, 0, run.Length);
            run.Length = 0;
            run.Stale = true;
            run.Calls.Release();
        }
    }

    private CachedRun NewRun()
    {
        var run = new CachedRun(new LuaCallBatch(_env));
        _runs.Add(run);
        return run;
    }

    // Only the innermost run is still to come; the outer ones are inside one of their calls.
    private void Skip(Behaviour behaviour, bool skipped)
    {
        if (_running.Count == 0 || behaviour is not LuaBaseBehaviour lua) return;
        var run = _running[^1];
        var (id, index) = lua.BatchSlot(run.Callback);
        if (id != run.Id) return;
        run.Calls.Skip(index, skipped);
        run.Stale = true;
    }
}
