/*
 * Uses reflection to find which callbacks a behaviour class overrides, and caches the answer per
 * type so later lookups skip the reflection.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>Which per-frame callbacks a behaviour class overrides, found once per class.</summary>
internal sealed class LifecycleTable
{
    private static readonly ConcurrentDictionary<Type, LifecycleTable> s_tables = new();

    public bool Update { get; private init; }
    public bool LateUpdate { get; private init; }
    public bool FixedUpdate { get; private init; }
    public bool OnGui { get; private init; }

    public static LifecycleTable For(Type t) => s_tables.GetOrAdd(t, static type => new LifecycleTable
    {
        Update = Overrides(type, "Update"),
        LateUpdate = Overrides(type, "LateUpdate"),
        FixedUpdate = Overrides(type, "FixedUpdate"),
        OnGui = Overrides(type, "OnGUI"),
    });

    private static bool Overrides(Type type, string name)
    {
        var m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        // The base definition must be Behaviour's own virtual method, so an unrelated or hiding
        // method of the same name does not count. An override inherited from an intermediate class
        // does, since its declaring type is not Behaviour.
        return m is not null && m.GetBaseDefinition().DeclaringType == typeof(Behaviour) && m.DeclaringType != typeof(Behaviour);
    }
}
