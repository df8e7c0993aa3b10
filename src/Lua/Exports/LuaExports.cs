using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;
using LuaBinding.Exports;

namespace LuaBinding;

/// <summary>
/// The closed list of host types scripts may use, shared by every Lua state of the process.
/// Register types at start-up, before the states that use them push their objects: a type's members
/// are described, and a state builds its tables, the first time a script reaches it.
/// </summary>
public static class LuaExports
{
    private static readonly object s_lock = new();
    private static readonly ConcurrentDictionary<Type, ExportedType> s_types = new();
    private static readonly ConcurrentDictionary<string, ExportedType> s_byName = new();
    private static readonly ConcurrentDictionary<string, bool> s_namespaces = new();
    private static readonly List<ExportedType> s_byId = [];
    private static readonly List<(Type Target, string Name, Overload Overload)> s_extensions = [];
    private static readonly Dictionary<Type, TypeView?> s_views = [];
    private static MemberGroup[] s_groups = new MemberGroup[256];
    private static int s_groupCount;

    /// <summary>
    /// Exports <paramref name="type"/>: its public constructors, methods, properties, fields and events
    /// (as <c>add_Name</c>/<c>remove_Name</c> methods) declared on it, except those marked <see cref="LuaHiddenAttribute"/>.
    /// The extension methods of a static class also appear as methods of the objects they extend.
    /// Registering a type twice does nothing. <paramref name="hiddenMembers"/> keeps members of that
    /// name out, for types that cannot carry the attribute (the engine's).
    /// </summary>
    public static void Register(Type type, params string[] hiddenMembers)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (type.ContainsGenericParameters) throw new ArgumentException($"Cannot export the open generic type {type.Name} to Lua.", nameof(type));
        lock (s_lock)
        {
            if (s_types.ContainsKey(type)) return;
            var e = new ExportedType(type, hiddenMembers.ToHashSet()) { Id = s_byId.Count };
            // Extension methods belong to the objects they extend, whose views list them all from the start.
            if (type.IsDefined(typeof(ExtensionAttribute), false)) Described(e);
            s_byId.Add(e);
            s_views.Clear();
            var parts = e.LuaName.Split('.');
            for (var i = 1; i < parts.Length; i++) s_namespaces[string.Join('.', parts[..i])] = true;
            s_byName[e.LuaName] = e;
            s_types[type] = e;
        }
    }

    /// <summary>Registers every type of <paramref name="assembly"/> marked <see cref="LuaExportAttribute"/>, in declaration order.</summary>
    public static void RegisterMarked(Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        foreach (var type in assembly.GetTypes().Where(t => t.IsDefined(typeof(LuaExportAttribute), false)).OrderBy(t => t.MetadataToken))
            Register(type);
    }

    public static bool IsRegistered(Type type) => s_types.ContainsKey(type);

    /// <summary>The registry's lock, also taken to compile a member on its first call.</summary>
    internal static object Lock => s_lock;

    internal static MemberGroup Group(int id) => Volatile.Read(ref s_groups)[id];

    internal static ExportedType? Find(Type type) => s_types.TryGetValue(type, out var e) ? Described(e) : null;

    internal static ExportedType ById(int id)
    {
        lock (s_lock) return s_byId[id];
    }

    internal static ExportedType? FindByName(string luaName) => s_byName.TryGetValue(luaName, out var e) ? Described(e) : null;

    internal static bool IsNamespace(string path) => s_namespaces.ContainsKey(path);

    /// <summary>The members objects of <paramref name="runtimeType"/> show, or null when nothing of it is exported.</summary>
    internal static TypeView? ViewOf(Type runtimeType)
    {
        lock (s_lock)
        {
            if (!s_views.TryGetValue(runtimeType, out var view)) s_views[runtimeType] = view = BuildView(runtimeType);
            return view;
        }
    }

    /// <summary>Describes <paramref name="e"/> on its first use and numbers its class-table groups.</summary>
    private static ExportedType Described(ExportedType e)
    {
        if (e.IsDescribed) return e;
        lock (s_lock)
        {
            if (e.IsDescribed) return e;
            e.Describe();
            var name = e.Type.Name;
            foreach (var (member, list) in e.StaticMethods) e.StaticMethodGroups[member] = NewGroup($"{name}.{member}", list);
            foreach (var (member, o) in e.StaticGetters) e.StaticGetterGroups[member] = NewGroup($"{name}.{member}", [o]);
            foreach (var (member, o) in e.StaticSetters) e.StaticSetterGroups[member] = NewGroup($"{name}.{member}", [o], isSetter: true);
            if (e.Constructors.Count > 0) e.ConstructorGroup = NewGroup($"{name}.new", e.Constructors);
            s_extensions.AddRange(e.Extensions);
            e.Published();
            return e;
        }
    }

    /// <summary>A type's members described but not listed under <c>CS</c> (the binding's own modules).</summary>
    internal static ExportedType DescribePrivate(Type type)
    {
        lock (s_lock)
        {
            var e = new ExportedType(type, new HashSet<string>()) { Id = -1 };
            e.Describe();
            foreach (var (name, list) in e.StaticMethods) e.StaticMethodGroups[name] = NewGroup($"{type.Name}.{name}", list);
            e.Published();
            return e;
        }
    }

    private static TypeView? BuildView(Type runtimeType)
    {
        var chain = new List<ExportedType>();
        for (var t = runtimeType; t is not null; t = t.BaseType)
            if (s_types.TryGetValue(t, out var e)) chain.Add(Described(e));
        var classCount = chain.Count;
        foreach (var i in runtimeType.GetInterfaces())
            if (s_types.TryGetValue(i, out var e)) chain.Add(Described(e));
        if (chain.Count == 0) return null;

        var included = chain.Select(c => c.Type).ToHashSet();
        var methods = new Dictionary<string, List<Overload>>();
        var getters = new Dictionary<string, Overload>();
        var setters = new Dictionary<string, Overload>();
        for (var k = 0; k < chain.Count; k++)
        {
            var e = chain[k];
            var fromInterface = k >= classCount;
            foreach (var (name, list) in e.InstanceMethods)
            {
                if (fromInterface && methods.ContainsKey(name)) continue;
                foreach (var o in list)
                {
                    if (o.Method is MethodInfo m && OverridesIncluded(m, included)) continue;
                    if (!methods.TryGetValue(name, out var merged)) methods[name] = merged = [];
                    merged.Add(o);
                }
            }
            foreach (var (name, o) in e.InstanceGetters) getters.TryAdd(name, o);
            foreach (var (name, o) in e.InstanceSetters) setters.TryAdd(name, o);
        }
        // Statics are reachable through the instance too, where no instance member has the name.
        for (var k = 0; k < classCount; k++)
        {
            var e = chain[k];
            foreach (var (name, list) in e.StaticMethodsOnInstances) methods.TryAdd(name, [.. list]);
            foreach (var (name, o) in e.StaticGetters)
                if (!methods.ContainsKey(name)) getters.TryAdd(name, o);
            foreach (var (name, o) in e.StaticSetters)
                if (!methods.ContainsKey(name)) setters.TryAdd(name, o);
        }
        foreach (var (target, name, o) in s_extensions)
        {
            if (!target.IsAssignableFrom(runtimeType)) continue;
            if (!methods.TryGetValue(name, out var merged)) methods[name] = merged = [];
            merged.Add(o);
        }

        var typeName = chain[0].Type.Name;
        var view = new TypeView(chain[0].LuaName);
        foreach (var (name, list) in methods) view.Methods[name] = NewGroup($"{typeName}.{name}", list);
        foreach (var (name, o) in getters) view.Getters[name] = NewGroup($"{typeName}.{name}", [o]);
        foreach (var (name, o) in setters) view.Setters[name] = NewGroup($"{typeName}.{name}", [o], isSetter: true);
        return view;
    }

    private static bool OverridesIncluded(MethodInfo m, HashSet<Type> included)
    {
        var b = m.GetBaseDefinition();
        return b.DeclaringType != m.DeclaringType && included.Contains(b.DeclaringType!);
    }

    private static MemberGroup NewGroup(string name, IReadOnlyList<Overload> overloads, bool isSetter = false)
    {
        var g = new MemberGroup(name, overloads, isSetter) { Id = s_groupCount };
        var groups = s_groups;
        if (s_groupCount == groups.Length)
        {
            Array.Resize(ref groups, groups.Length * 2);
            Volatile.Write(ref s_groups, groups);
        }
        groups[s_groupCount++] = g;
        return g;
    }
}
