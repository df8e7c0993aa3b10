/*
 * Passes the engine's 3D physics callbacks on to the bound Lua instance. Awake resolves one
 * delegate per event by its Lua function name, so an event costs no lookup by name; the callbacks
 * invoke those delegates with the instance table as the first argument. Once Dispose has cleared
 * them, events are ignored.
 */
using Engine;
using LuaBinding;

/// <summary>A Lua-bound component that also hears the 3D collisions, triggers and joint breaks of its object.</summary>
[LuaExport]
public class LuaPhysicsBehaviour : LuaBaseBehaviour
{
    private Action<LuaTable, Collision>? m_onCollisionEnter, m_onCollisionExit, m_onCollisionStay;
    /// <summary>
    /// Takes the break force as a number, unlike the 2D class, whose handler takes the joint.
    /// </summary>
    private Action<LuaTable, float>? m_onJointBreak;
    private Action<LuaTable, Collider>? m_onTriggerEnter, m_onTriggerExit, m_onTriggerStay;

    public override void Dispose()
    {
        // Dropping the delegates first means no callback can reach Lua through them once the base
        // has disposed.
        m_onCollisionEnter = m_onCollisionExit = m_onCollisionStay = null;
        m_onJointBreak = null;
        m_onTriggerEnter = m_onTriggerExit = m_onTriggerStay = null;
        base.Dispose();
    }

    protected override void Awake()
    {
        base.Awake();
        // Read only after base.Awake, since the lookups below need the instance table.
        var instance = LuaObj!;
        m_onCollisionEnter = Function<Action<LuaTable, Collision>>(instance, "OnCollisionEnter");
        m_onCollisionExit = Function<Action<LuaTable, Collision>>(instance, "OnCollisionExit");
        m_onCollisionStay = Function<Action<LuaTable, Collision>>(instance, "OnCollisionStay");
        m_onJointBreak = Function<Action<LuaTable, float>>(instance, "OnJointBreak");
        m_onTriggerEnter = Function<Action<LuaTable, Collider>>(instance, "OnTriggerEnter");
        m_onTriggerExit = Function<Action<LuaTable, Collider>>(instance, "OnTriggerExit");
        m_onTriggerStay = Function<Action<LuaTable, Collider>>(instance, "OnTriggerStay");
    }

    /// <summary>
    /// LuaObj is read per event, and only if a delegate is set: "?." skips the arguments too.
    /// </summary>
    protected override void OnCollisionEnter(Collision collision) => m_onCollisionEnter?.Invoke(LuaObj!, collision);

    protected override void OnCollisionExit(Collision collision) => m_onCollisionExit?.Invoke(LuaObj!, collision);

    protected override void OnCollisionStay(Collision collision) => m_onCollisionStay?.Invoke(LuaObj!, collision);

    protected override void OnJointBreak(float breakForce) => m_onJointBreak?.Invoke(LuaObj!, breakForce);

    protected override void OnTriggerEnter(Collider other) => m_onTriggerEnter?.Invoke(LuaObj!, other);

    protected override void OnTriggerExit(Collider other) => m_onTriggerExit?.Invoke(LuaObj!, other);

    protected override void OnTriggerStay(Collider other) => m_onTriggerStay?.Invoke(LuaObj!, other);
}
