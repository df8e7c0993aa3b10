/*
 * Answers component lookups from a two-level cache held by this pool instance, searching the
 * object tree only on a miss. The generic overloads pass through the Type-based one, which does
 * the lookup and the storing.
 */
using Engine;
using LuaBinding;

/// <summary>
/// Remembers, per scene object and component type, the component a lookup found, so repeated
/// lookups cost two map probes instead of a tree search.
/// </summary>
[LuaExport]
public class ComponentPool : Behaviour
{
    private readonly Dictionary<int, Dictionary<Type, Component>> m_pool = new();

    public Component? Get(Type type, SceneObject? go, bool self, bool parent, bool child)
    {
        if (EngineObject.IsNull(go)) return null;
        var key = go!.InstanceId;
        if (!m_pool.TryGetValue(key, out var inner))
        {
            inner = new Dictionary<Type, Component>();
            m_pool[key] = inner;
        }
        if (inner.TryGetValue(type, out var cached))
        {
            // A destroyed component can still sit in the cache as a non-null reference, so a dead
            // entry is dropped and searched for again.
            if (cached.IsAlive) return cached;
            inner.Remove(type);
        }
        // The first hit wins: with parent and child both set, a match in the parents keeps the
        // children from being searched.
        Component? found = null;
        if (self) found = go.GetComponent(type);
        if (found is null && parent) found = go.GetComponentInParent(type);
        if (found is null && child) found = go.GetComponentInChildren(type);
        if (found is not null)
        {
            // Only hits are stored; after a miss the next call searches again and can find a
            // component added since.
            inner[type] = found;
            return found;
        }
        Log.Error(go.Name + " has no Component, " + type.FullName + " is null");
        return null;
    }

    public T? Get<T>(SceneObject? go, bool self, bool parent, bool child) where T : class =>
        Get(typeof(T), go, self, parent, child) as T;

    public T? Get<T>(bool self, bool parent, bool child) where T : class =>
        Get(typeof(T), SceneObject, self, parent, child) as T;
}
