using Engine;

namespace Platform.Packages.Routines;

/// <summary>
/// Our stand-in for the routine scheduler package: routines that yield the scheduler time at which they
/// want to go on. The shared instance lives on a scene object of its own and steps its routines once a
/// frame, in the per-frame pass, in the order they were started.
/// Rules: the first step runs inside <see cref="Run"/>; a yielded time already reached goes on at once
/// (so a routine that keeps its own schedule catches up after a slow frame, up to
/// <see cref="MaxStepsPerFrame"/> steps); <see cref="NextFrame"/> waits for the next frame.
/// </summary>
public sealed class RoutineScheduler : Behaviour
{
    /// <summary>Yield this to go on in the next frame whatever the time.</summary>
    public const float NextFrame = float.NegativeInfinity;

    /// <summary>Steps one routine may take in one pass before it is stopped as runaway.</summary>
    public const int MaxStepsPerFrame = 10_000;

    private readonly List<ScheduledRoutine> _routines = new();

    /// <summary>The shared scheduler of one boot (a part of the engine runtime).</summary>
    private sealed class SharedSlot
    {
        public RoutineScheduler? Instance;
    }

    /// <summary>The shared scheduler, made on first use in a boot (again after its object was destroyed).</summary>
    public static RoutineScheduler Shared
    {
        get
        {
            var slot = EngineRuntime.Current.Part<SharedSlot>();
            if (IsLive(slot.Instance)) return slot.Instance!;
            var go = new SceneObject(nameof(RoutineScheduler));
            SceneManager.DontDestroyOnLoad(go);
            return slot.Instance = go.AddComponent<RoutineScheduler>();
        }
    }

    /// <summary>Scaled game time in seconds: a time scale of 0 holds every wait.</summary>
    public float LocalTime => Time.Elapsed;

    /// <summary>The time <paramref name="seconds"/> from now on the shared scheduler, to yield.</summary>
    public static float WaitForSeconds(float seconds) => Shared.LocalTime + seconds;

    /// <summary>Routines that have not ended.</summary>
    public int Count => _routines.Count(r => !r.Done);

    public RoutineHandle Run(IEnumerator<float> routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var r = new ScheduledRoutine(routine);
        _routines.Add(r);
        Advance(r);
        return new RoutineHandle(r);
    }

    /// <summary>Stops every routine; gives how many were running.</summary>
    public int KillAll()
    {
        var n = 0;
        foreach (var r in _routines)
            if (!r.Done) { r.Done = true; n++; }
        _routines.Clear();
        return n;
    }

    protected override void Update()
    {
        var n = _routines.Count;
        for (var i = 0; i < n && i < _routines.Count; i++)
        {
            var r = _routines[i];
            if (r.Done) continue;
            if (r.WaitsForFrame ? r.YieldFrame < Time.FrameCount : r.ResumeAt <= LocalTime) Advance(r);
        }
        _routines.RemoveAll(static r => r.Done);
    }

    /// <summary>Steps the routine until it waits for a time still to come or the next frame, or ends.</summary>
    private void Advance(ScheduledRoutine r)
    {
        for (var steps = 0; !r.Done; steps++)
        {
            if (steps == MaxStepsPerFrame)
            {
                r.Done = true;
                Log.Error($"A scheduled routine took {MaxStepsPerFrame} steps in one frame and was stopped.");
                return;
            }
            bool more;
            try { more = r.Body.MoveNext(); }
            catch (Exception e)
            {
                r.Done = true;
                Log.Exception(e);
                return;
            }
            if (!more || r.Done) { r.Done = true; return; }
            var at = r.Body.Current;
            r.WaitsForFrame = float.IsNegativeInfinity(at) || float.IsNaN(at);
            r.YieldFrame = Time.FrameCount;
            r.ResumeAt = at;
            if (r.WaitsForFrame || at > LocalTime) return;
        }
    }

    internal sealed class ScheduledRoutine(IEnumerator<float> body)
    {
        public IEnumerator<float> Body { get; } = body;
        public bool Done { get; set; }
        public bool WaitsForFrame { get; set; }
        public int YieldFrame { get; set; }
        public float ResumeAt { get; set; }
    }
}

/// <summary>A routine run by the scheduler.</summary>
public readonly struct RoutineHandle
{
    private readonly RoutineScheduler.ScheduledRoutine? _routine;

    internal RoutineHandle(RoutineScheduler.ScheduledRoutine routine) => _routine = routine;

    public bool IsRunning => _routine is { Done: false };
}
