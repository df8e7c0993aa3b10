using Engine;
using LuaBinding;

/// <summary>
/// The host half of a Lua instance: makes the instance of the latest bridged module when it is created,
/// forwards the engine's callbacks to the instance's functions of the same names (looked up once), and
/// disposes the instance when it is destroyed.
/// </summary>
[LuaExport]
public class LuaBaseBehaviour : UIBaseInit, ILuaBridge
{
    private Action<LuaTable>? m_awake, m_start, m_onEnable, m_onDisable, m_onDestroy;
    private LuaFunction? m_update, m_fixedUpdate;
    private LuaFrameBatch? m_frameBatch;

    public string LuaName { get; private set; } = string.Empty;

    public LuaTable? LuaObj { get; private set; }

    public Component? Mono { get; private set; }

    /// <summary>Empties the callables, clears the instance's own fields (unloading registered assets found there) and releases it.</summary>
    public virtual void Dispose()
    {
        m_awake = m_start = m_onEnable = m_onDisable = m_onDestroy = null;
        m_update?.Dispose();
        m_fixedUpdate?.Dispose();
        m_update = m_fixedUpdate = null;
        m_frameBatch?.Forget();
        var instance = LuaObj;
        if (instance is null) return;
        LuaObj = null;
        foreach (var (key, value) in instance.RawPairs())
        {
            instance.Set(key, null);
            if (value is EngineObject { IsAlive: true } held) LuaManager.UnloadAsset(held);
            (key as LuaHandle)?.Dispose();
            (value as LuaHandle)?.Dispose();
        }
        instance.Dispose();
    }

    protected override void Awake()
    {
        var instance = LuaObj = LuaInstanceBinding.Create(this, out var luaName);
        LuaName = luaName;
        m_awake = Function(instance, "Awake");
        m_start = Function(instance, "Start");
        m_onEnable = Function(instance, "OnEnable");
        m_onDisable = Function(instance, "OnDisable");
        m_update = instance.Get<LuaFunction>("Update");
        m_fixedUpdate = instance.Get<LuaFunction>("FixedUpdate");
        m_frameBatch = LuaFrameBatch.For(instance.Env);
        m_onDestroy = Function(instance, "OnDestroy");
        // Bound only once the lookups succeeded, so that a failed creation is never reported as bound.
        Mono = this;
        m_awake?.Invoke(instance);
    }

    protected override void Start() => m_start?.Invoke(LuaObj!);

    protected override void OnEnable() => m_onEnable?.Invoke(LuaObj!);

    protected override void OnDisable() => m_onDisable?.Invoke(LuaObj!);

    /// <summary>Only the per-frame functions the instance has: a class without "FixedUpdate" costs nothing at fixed steps.</summary>
    protected override FrameCallbacks TakesFrameCallbacks =>
        (m_update is null ? FrameCallbacks.None : FrameCallbacks.Update) | (m_fixedUpdate is null ? FrameCallbacks.None : FrameCallbacks.FixedUpdate);

    /// <summary>Per-frame calls go through the environment's batch: the frame's list runs neighbours in one call into Lua.</summary>
    protected override IFrameBatch? FrameBatch(FrameCallbacks callback) =>
        callback is FrameCallbacks.Update or FrameCallbacks.FixedUpdate ? m_frameBatch : null;

    protected sealed override void Update() => RunAlone(FrameCallbacks.Update);

    protected sealed override void FixedUpdate() => RunAlone(FrameCallbacks.FixedUpdate);

    // The last batch run of each per-frame function this instance was put in, and where.
    private (int Run, int Index) m_updateSlot, m_fixedUpdateSlot;

    internal ref (int Run, int Index) BatchSlot(FrameCallbacks callback) =>
        ref callback == FrameCallbacks.FixedUpdate ? ref m_fixedUpdateSlot : ref m_updateSlot;

    /// <summary>The instance's function for <paramref name="callback"/>, if it has one.</summary>
    internal LuaFunction? FrameFunction(FrameCallbacks callback) => callback switch
    {
        FrameCallbacks.Update => m_update,
        FrameCallbacks.FixedUpdate => m_fixedUpdate,
        _ => null,
    };

    private void RunAlone(FrameCallbacks callback)
    {
        var self = (Behaviour)this;
        m_frameBatch?.Run(callback, new ReadOnlySpan<Behaviour>(ref self));
    }

    protected override void OnDestroy() => LuaInstanceBinding.Destroy(m_onDestroy, LuaObj, Dispose);

    /// <summary>The instance's function <paramref name="name"/> (inherited ones count), as a callable of its kind.</summary>
    protected static T? Function<T>(LuaTable instance, string name) where T : Delegate => instance.Get<T>(name);

    private static Action<LuaTable>? Function(LuaTable instance, string name) => Function<Action<LuaTable>>(instance, name);
}
