/*
 * Forwards the engine's 2D physics callbacks to the functions of the same names on the bound Lua
 * instance. Awake looks the functions up and keeps them as delegates; each callback then invokes
 * its delegate with the instance table first, as Lua's self, and the event's argument second.
 * Dispose drops the delegates, after which the callbacks do nothing.
 */
using Engine;
using LuaBinding;

/// <summary>A Lua-bound component that also hears the 2D collisions, triggers and joint breaks of its object.</summary>
[LuaExport]
public class LuaPhysics2DBehaviour : LuaBaseBehaviour
{
    /// <summary>
    /// Null until Awake assigns them and again after Dispose; an event whose delegate is null is
    /// dropped silently.
    /// </summary>
    private Action<LuaTable, Collision2D>? m_onCollisionEnter2D, m_onCollisionExit2D, m_onCollisionStay2D;
    private Action<LuaTable, Joint2D>? m_onJointBreak2D;
    private Action<LuaTable, Collider2D>? m_onTriggerEnter2D, m_onTriggerExit2D, m_onTriggerStay2D;

    public override void Dispose()
    {
        // Cleared before the base disposes, so a later event stops at the null test.
        m_onCollisionEnter2D = m_onCollisionExit2D = m_onCollisionStay2D = null;
        m_onJointBreak2D = null;
        m_onTriggerEnter2D = m_onTriggerExit2D = m_onTriggerStay2D = null;
        base.Dispose();
    }

    protected override void Awake()
    {
        // Must run before the lookups, which read LuaObj; the "!" checks nothing at run time.
        base.Awake();
        var instance = LuaObj!;
        m_onCollisionEnter2D = Function<Action<LuaTable, Collision2D>>(instance, "OnCollisionEnter2D");
        m_onCollisionExit2D = Function<Action<LuaTable, Collision2D>>(instance, "OnCollisionExit2D");
        m_onCollisionStay2D = Function<Action<LuaTable, Collision2D>>(instance, "OnCollisionStay2D");
        m_onJointBreak2D = Function<Action<LuaTable, Joint2D>>(instance, "OnJointBreak2D");
        m_onTriggerEnter2D = Function<Action<LuaTable, Collider2D>>(instance, "OnTriggerEnter2D");
        m_onTriggerExit2D = Function<Action<LuaTable, Collider2D>>(instance, "OnTriggerExit2D");
        m_onTriggerStay2D = Function<Action<LuaTable, Collider2D>>(instance, "OnTriggerStay2D");
    }

    protected override void OnCollisionEnter2D(Collision2D collision) => m_onCollisionEnter2D?.Invoke(LuaObj!, collision);

    protected override void OnCollisionExit2D(Collision2D collision) => m_onCollisionExit2D?.Invoke(LuaObj!, collision);

    protected override void OnCollisionStay2D(Collision2D collision) => m_onCollisionStay2D?.Invoke(LuaObj!, collision);

    /// <summary>
    /// Lua gets the joint itself here, not a force as in LuaPhysicsBehaviour.
    /// </summary>
    protected override void OnJointBreak2D(Joint2D joint) => m_onJointBreak2D?.Invoke(LuaObj!, joint);

    protected override void OnTriggerEnter2D(Collider2D other) => m_onTriggerEnter2D?.Invoke(LuaObj!, other);

    protected override void OnTriggerExit2D(Collider2D other) => m_onTriggerExit2D?.Invoke(LuaObj!, other);

    protected override void OnTriggerStay2D(Collider2D other) => m_onTriggerStay2D?.Invoke(LuaObj!, other);
}
