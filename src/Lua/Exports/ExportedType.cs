using System.Reflection;
using System.Runtime.CompilerServices;

namespace LuaBinding.Exports;

/// <summary>
/// One registered type and its members, described when scripts first reach the type (each member makes its
/// invoker on its first call): a start-up registers a few hundred types and uses a few dozen.
/// </summary>
internal sealed class ExportedType
{
    private const BindingFlags Declared = BindingFlags.Public | BindingFlags.DeclaredOnly | BindingFlags.Instance | BindingFlags.Static;

    private readonly IReadOnlySet<string> _hiddenNames;
    private volatile bool _described;

    public ExportedType(Type type, IReadOnlySet<string> hiddenNames)
    {
        Type = type;
        LuaName = (type.FullName ?? type.Name).Replace('+', '.');
        _hiddenNames = hiddenNames;
    }

    public int Id { get; set; }

    public Type Type { get; }

    /// <summary>The path under <c>CS</c>: the namespace-qualified name, nested types joined with '.'.</summary>
    public string LuaName { get; }

    public Dictionary<string, List<Overload>> InstanceMethods { get; } = [];
    public Dictionary<string, Overload> InstanceGetters { get; } = [];
    public Dictionary<string, Overload> InstanceSetters { get; } = [];
    public Dictionary<string, List<Overload>> StaticMethods { get; } = [];
    public Dictionary<string, Overload> StaticGetters { get; } = [];
    public Dictionary<string, Overload> StaticSetters { get; } = [];
    public List<Overload> Constructors { get; } = [];

    /// <summary>Static methods as objects of the type reach them (<c>obj:Static(a)</c>), for scripts that use the instance.</summary>
    public Dictionary<string, List<Overload>> StaticMethodsOnInstances { get; } = [];

    /// <summary>Extension methods declared here, attached to instances of the extended type.</summary>
    public List<(Type Target, string Name, Overload Overload)> Extensions { get; } = [];

    // Class-table groups, filled by the registry which numbers them.
    public Dictionary<string, MemberGroup> StaticMethodGroups { get; } = [];
    public Dictionary<string, MemberGroup> StaticGetterGroups { get; } = [];
    public Dictionary<string, MemberGroup> StaticSetterGroups { get; } = [];
    public MemberGroup? ConstructorGroup { get; set; }

    /// <summary>Whether the members are described; they are only read once they are.</summary>
    public bool IsDescribed => _described;

    /// <summary>
    /// Describes the members declared on the type and on its constructed generic bases (a singleton base's
    /// <c>Instance</c>, say), which have no name of their own under <c>CS</c>. A member of a base does not
    /// replace a member of the same name further down. Under the registry's lock, once.
    /// </summary>
    public void Describe()
    {
        for (var t = Type; t is not null; t = t.BaseType is { IsConstructedGenericType: true } b ? b : null)
            AddDeclaredMembers(t, folded: t != Type);
        if (!Type.IsAbstract && !Type.IsInterface)
        {
            foreach (var c in Type.GetConstructors())
                if (!Hidden(c) && InvokerCompiler.CanBind(c)) Constructors.Add(InvokerCompiler.Constructor(Type, c));
            if (Type.IsValueType && Constructors.All(c => c.Params.Length > 0))
                Constructors.Add(InvokerCompiler.Constructor(Type, null));
        }
    }

    /// <summary>Marks the description done, once the registry has numbered its groups.</summary>
    public void Published() => _described = true;

    private void AddDeclaredMembers(Type type, bool folded)
    {
        foreach (var m in type.GetMethods(Declared))
        {
            if (m.IsSpecialName || Hidden(m) || !InvokerCompiler.CanBind(m)) continue;
            if (folded && (m.IsStatic ? StaticMethods : InstanceMethods).ContainsKey(m.Name)) continue;
            AddMethod(m);
        }
        foreach (var ev in type.GetEvents(Declared))
        {
            if (Hidden(ev)) continue;
            foreach (var accessor in new[] { ev.AddMethod, ev.RemoveMethod })
                if (accessor is { IsPublic: true } && InvokerCompiler.CanBind(accessor)) AddMethod(accessor);
        }
        foreach (var p in type.GetProperties(Declared))
        {
            if (Hidden(p) || p.GetIndexParameters().Length > 0 || !InvokerCompiler.CanBind(p.PropertyType)) continue;
            var isStatic = (p.GetMethod ?? p.SetMethod)!.IsStatic;
            if (p.GetMethod is { IsPublic: true }) Getters(isStatic).TryAdd(p.Name, InvokerCompiler.Getter(p));
            if (p.SetMethod is { IsPublic: true } && (isStatic || !type.IsValueType))
            {
                Setters(isStatic).TryAdd(p.Name, InvokerCompiler.Setter(p));
                if (p.GetMethod is { IsPublic: true } && !isStatic) AddCombiners(p, p.PropertyType);
            }
        }
        foreach (var f in type.GetFields(Declared))
        {
            if (f.IsSpecialName || Hidden(f) || !InvokerCompiler.CanBind(f.FieldType)) continue;
            Getters(f.IsStatic).TryAdd(f.Name, InvokerCompiler.Getter(f));
            if (!f.IsInitOnly && !f.IsLiteral && (f.IsStatic || !type.IsValueType))
            {
                Setters(f.IsStatic).TryAdd(f.Name, InvokerCompiler.Setter(f));
                if (!f.IsStatic) AddCombiners(f, f.FieldType);
            }
        }
    }

    /// <summary>A settable delegate member also gets <c>add_Name</c> and <c>remove_Name</c>, as events have.</summary>
    private void AddCombiners(MemberInfo member, Type type)
    {
        if (!typeof(Delegate).IsAssignableFrom(type) || type == typeof(Delegate) || type == typeof(MulticastDelegate)) return;
        foreach (var remove in new[] { false, true })
        {
            var name = (remove ? "remove_" : "add_") + member.Name;
            if (!InstanceMethods.ContainsKey(name)) InstanceMethods[name] = [InvokerCompiler.CombineAccessor(member, remove)];
        }
    }

    private void AddMethod(MethodInfo m)
    {
        var overload = InvokerCompiler.Method(m);
        Add(m.IsStatic ? StaticMethods : InstanceMethods, m.Name, overload);
        if (!m.IsStatic) return;
        if (m.IsDefined(typeof(ExtensionAttribute), false)) Extensions.Add((m.GetParameters()[0].ParameterType, m.Name, overload));
        else if (!Type.IsAbstract || !Type.IsSealed) Add(StaticMethodsOnInstances, m.Name, InvokerCompiler.StaticOnInstance(m, Type));
    }

    private Dictionary<string, Overload> Getters(bool isStatic) => isStatic ? StaticGetters : InstanceGetters;

    private Dictionary<string, Overload> Setters(bool isStatic) => isStatic ? StaticSetters : InstanceSetters;

    private static void Add(Dictionary<string, List<Overload>> map, string name, Overload o)
    {
        if (!map.TryGetValue(name, out var list)) map[name] = list = [];
        list.Add(o);
    }

    private bool Hidden(MemberInfo m) => m.IsDefined(typeof(LuaHiddenAttribute), false) || _hiddenNames.Contains(m.Name);
}
