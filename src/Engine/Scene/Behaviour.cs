using System.Collections;

namespace Engine;

/// <summary>
/// A component with a lifecycle. Creation runs inside the add on an active object and at first
/// activation otherwise; enable and disable follow the enabled flag and the object's active-in-hierarchy;
/// first-frame callbacks run before the first per-frame one; an exception in any callback is logged and
/// the frame goes on.
/// </summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;
    private bool _awoken;
    private bool _enabledActive;
    private bool _started;
    private bool _startQueued;
    private LifecycleTable? _table;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            ThrowIfDead();
            if (_enabled == value) return;
            _enabled = value;
            if (!_awoken || !Owner.ActiveInHierarchy) return;
            if (value) RunEnable(); else RunDisable();
        }
    }

    public bool IsActiveAndEnabled => IsAlive && _enabledActive;

    internal bool HasStarted => _started;

    /// <summary>Which per-frame lists hold this behaviour, a bit each.</summary>
    internal int FrameListMask;

    private LifecycleTable Table => _table ??= LifecycleTable.For(GetType());

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void FixedUpdate() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    protected virtual void OnApplicationPause(bool paused) { }
    protected virtual void OnApplicationFocus(bool focused) { }
    protected virtual void OnGUI() { }

    protected virtual void OnCollisionEnter(Collision collision) { }
    protected virtual void OnCollisionExit(Collision collision) { }
    protected virtual void OnCollisionStay(Collision collision) { }
    protected virtual void OnJointBreak(float breakForce) { }
    protected virtual void OnTriggerEnter(Collider other) { }
    protected virtual void OnTriggerExit(Collider other) { }
    protected virtual void OnTriggerStay(Collider other) { }
    protected virtual void OnCollisionEnter2D(Collision2D collision) { }
    protected virtual void OnCollisionExit2D(Collision2D collision) { }
    protected virtual void OnCollisionStay2D(Collision2D collision) { }
    protected virtual void OnJointBreak2D(Joint2D joint) { }
    protected virtual void OnTriggerEnter2D(Collider2D other) { }
    protected virtual void OnTriggerExit2D(Collider2D other) { }
    protected virtual void OnTriggerStay2D(Collider2D other) { }

    // Routines ---------------------------------------------------------------

    /// <summary>Starts a routine; its first segment runs before this returns. Null, with an error
    /// line, when the object is inactive or the component disabled-and-dead.</summary>
    public Routine? StartRoutine(IEnumerator body) => StartRoutine(body, null);

    /// <summary>Starts the routine method of this behaviour with that name (private methods too);
    /// routines started by name can be stopped by name.</summary>
    public Routine? StartRoutine(string methodName, object? argument = null)
    {
        ThrowIfDead();
        var body = RoutineMethods.Invoke(this, methodName, argument);
        return StartRoutine(body, methodName);
    }

    private Routine? StartRoutine(IEnumerator body, string? name)
    {
        ArgumentNullException.ThrowIfNull(body);
        ThrowIfDead();
        if (!Owner.ActiveInHierarchy)
        {
            Log.Error($"Routine couldn't be started because the scene object '{Owner.RawName}' is inactive!");
            return null;
        }
        return Routines.Start(this, body, name);
    }

    public void StopRoutine(Routine? routine)
    {
        if (routine is not null && ReferenceEquals(routine.Owner, this)) routine.Stop();
    }

    public void StopRoutine(string methodName) => Routines.StopNamed(this, methodName);

    public void StopAllRoutines() => Routines.StopAll(this);

    // Lifecycle driving, called by the engine only ---------------------------

    internal override void OnHierarchyActiveChanged(bool active)
    {
        if (active)
        {
            if (!_awoken) RunAwake();
            if (_enabled && IsAlive && Owner.ActiveInHierarchy) RunEnable();
        }
        else
        {
            if (_enabledActive) RunDisable();
            Routines.StopAll(this);
        }
    }

    internal void RunAwake()
    {
        _awoken = true;
        Guard(Awake);
    }

    private void RunEnable()
    {
        if (_enabledActive || !IsAlive) return;
        _enabledActive = true;
        if (_started) JoinFrameLists();
        else if (!_startQueued)
        {
            _startQueued = true;
            Lifecycle.QueueStart(this);
        }
        Guard(OnEnable);
    }

    private void RunDisable()
    {
        if (!_enabledActive) return;
        _enabledActive = false;
        LeaveFrameLists();
        Guard(OnDisable);
    }

    /// <summary>First-frame pass: true when Start ran.</summary>
    internal bool RunStart()
    {
        _startQueued = false;
        if (_started || !IsActiveAndEnabled) return false;
        _started = true;
        Guard(Start);
        if (IsActiveAndEnabled) JoinFrameLists();
        return true;
    }

    internal override void DestroyComponent()
    {
        if (!IsAlive) return;
        if (_enabledActive) RunDisable();
        if (_awoken) Guard(OnDestroy);
        Routines.StopAll(this);
        LeaveFrameLists();
        MarkDead();
    }

    /// <summary>
    /// Which of the per-frame callbacks its class overrides this behaviour takes, asked each time it joins the
    /// frame's lists (after Start, and on every enable after that). A class that forwards the callbacks to a
    /// script names only those the script has, so the frame never calls it for nothing.
    /// </summary>
    protected virtual FrameCallbacks TakesFrameCallbacks => FrameCallbacks.All;

    /// <summary>
    /// What runs this behaviour's <paramref name="callback"/> together with its neighbours in the frame's list
    /// that share it, or null to be called alone.
    /// </summary>
    protected internal virtual IFrameBatch? FrameBatch(FrameCallbacks callback) => null;

    private void JoinFrameLists()
    {
        var t = Table;
        var wanted = TakesFrameCallbacks;
        if (t.Update && (wanted & FrameCallbacks.Update) != 0) Lifecycle.Updates.Add(this);
        if (t.LateUpdate && (wanted & FrameCallbacks.LateUpdate) != 0) Lifecycle.LateUpdates.Add(this);
        if (t.FixedUpdate && (wanted & FrameCallbacks.FixedUpdate) != 0) Lifecycle.FixedUpdates.Add(this);
        if (t.OnGui && (wanted & FrameCallbacks.OnGui) != 0) Lifecycle.Guis.Add(this);
    }

    private void LeaveFrameLists()
    {
        var t = Table;
        if (t.Update) Lifecycle.Updates.Remove(this);
        if (t.LateUpdate) Lifecycle.LateUpdates.Remove(this);
        if (t.FixedUpdate) Lifecycle.FixedUpdates.Remove(this);
        if (t.OnGui) Lifecycle.Guis.Remove(this);
    }

    internal void CallUpdate() => Update();
    internal void CallLateUpdate() => LateUpdate();
    internal void CallFixedUpdate() => FixedUpdate();
    internal void CallOnGui() => OnGUI();
    internal void CallApplicationPause(bool paused) => Guard(() => OnApplicationPause(paused));
    internal void CallApplicationFocus(bool focused) => Guard(() => OnApplicationFocus(focused));

    internal void CallPhysics(PhysicsEvent kind, object argument)
    {
        if (!IsActiveAndEnabled) return;
        Guard(() =>
        {
            switch (kind)
            {
                case PhysicsEvent.CollisionEnter: OnCollisionEnter((Collision)argument); break;
                case PhysicsEvent.CollisionExit: OnCollisionExit((Collision)argument); break;
                case PhysicsEvent.CollisionStay: OnCollisionStay((Collision)argument); break;
                case PhysicsEvent.JointBreak: OnJointBreak((float)argument); break;
                case PhysicsEvent.TriggerEnter: OnTriggerEnter((Collider)argument); break;
                case PhysicsEvent.TriggerExit: OnTriggerExit((Collider)argument); break;
                case PhysicsEvent.TriggerStay: OnTriggerStay((Collider)argument); break;
                case PhysicsEvent.CollisionEnter2D: OnCollisionEnter2D((Collision2D)argument); break;
                case PhysicsEvent.CollisionExit2D: OnCollisionExit2D((Collision2D)argument); break;
                case PhysicsEvent.CollisionStay2D: OnCollisionStay2D((Collision2D)argument); break;
                case PhysicsEvent.JointBreak2D: OnJointBreak2D((Joint2D)argument); break;
                case PhysicsEvent.TriggerEnter2D: OnTriggerEnter2D((Collider2D)argument); break;
                case PhysicsEvent.TriggerExit2D: OnTriggerExit2D((Collider2D)argument); break;
                case PhysicsEvent.TriggerStay2D: OnTriggerStay2D((Collider2D)argument); break;
                default: throw new ArgumentOutOfRangeException(nameof(kind), kind, "Unknown physics event.");
            }
        });
    }

    private static void Guard(Action callback)
    {
        try { callback(); }
        catch (Exception e) { Log.Exception(e); }
    }
}
