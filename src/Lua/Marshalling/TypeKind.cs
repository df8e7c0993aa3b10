using System.Collections.Concurrent;

namespace LuaBinding.Marshalling;

/// <summary>How a host type meets Lua values; decided once per type.</summary>
internal enum TypeKind
{
    Any, Bool, Integer, Float, Enum, String, Bytes, Table, Function, Delegate, TypeValue, Interface, Array, List, Dictionary, Nullable, Object, Struct,
}

/// <summary>How a host value of one runtime type goes to Lua when it is not a number, string or known object.</summary>
internal enum PushShape
{
    /// <summary>A userdata proxy (or opaque value).</summary>
    Object,

    /// <summary>A new sequence table: lists, stacks, queues, sets, in enumeration order.</summary>
    Sequence,

    /// <summary>A new table keyed as the dictionary is.</summary>
    Map,

    /// <summary>A key-value pair: a table with <c>Key</c> and <c>Value</c>.</summary>
    Pair,
}

internal static class TypeKinds
{
    private static readonly ConcurrentDictionary<Type, TypeKind> s_kinds = new();
    private static readonly ConcurrentDictionary<Type, Type> s_listTypes = new();
    private static readonly ConcurrentDictionary<Type, Type> s_dictionaryTypes = new();
    private static readonly ConcurrentDictionary<Type, PushShape> s_shapes = new();

    /// <summary>The generic dictionaries a Lua table converts to.</summary>
    private static readonly Type[] s_dictionaryDefinitions = [typeof(Dictionary<,>), typeof(IDictionary<,>), typeof(IReadOnlyDictionary<,>)];

    /// <summary>The generic collections that reach Lua as sequence tables.</summary>
    private static readonly Type[] s_sequenceDefinitions =
        [typeof(List<>), typeof(Stack<>), typeof(Queue<>), typeof(HashSet<>), typeof(SortedSet<>), typeof(LinkedList<>)];

    /// <summary>The generic collections a Lua sequence table converts to, as it does to an array.</summary>
    private static readonly Type[] s_listDefinitions =
        [typeof(List<>), typeof(IList<>), typeof(IReadOnlyList<>), typeof(ICollection<>), typeof(IEnumerable<>)];

    public static TypeKind Of(Type t) => s_kinds.GetOrAdd(t, Classify);

    /// <summary>How values of the runtime type <paramref name="t"/> go to Lua; decided once per type.</summary>
    public static PushShape ShapeOf(Type t) => s_shapes.GetOrAdd(t, static t =>
    {
        if (!t.IsGenericType) return PushShape.Object;
        var d = t.GetGenericTypeDefinition();
        if (s_sequenceDefinitions.Contains(d)) return PushShape.Sequence;
        if (d == typeof(Dictionary<,>) || d == typeof(SortedDictionary<,>)) return PushShape.Map;
        return d == typeof(KeyValuePair<,>) ? PushShape.Pair : PushShape.Object;
    });

    /// <summary>The <c>Dictionary&lt;K, V&gt;</c> a table becomes for a <see cref="TypeKind.Dictionary"/> target.</summary>
    public static Type DictionaryFor(Type target) =>
        s_dictionaryTypes.GetOrAdd(target, static t => typeof(Dictionary<,>).MakeGenericType(t.GetGenericArguments()));

    /// <summary>The <c>List&lt;T&gt;</c> a table becomes for a <see cref="TypeKind.List"/> target.</summary>
    public static Type ListFor(Type target) =>
        s_listTypes.GetOrAdd(target, static t => typeof(List<>).MakeGenericType(t.GetGenericArguments()[0]));

    /// <summary>
    /// The element type when values of the declared type <paramref name="t"/> go to Lua as sequence tables
    /// (<c>List&lt;T&gt;</c>, <c>IReadOnlyList&lt;T&gt;</c>), else null.
    /// </summary>
    public static Type? PushedListElement(Type t) =>
        t.IsGenericType && t.GetGenericTypeDefinition() is var d && (d == typeof(List<>) || d == typeof(IReadOnlyList<>))
            ? t.GetGenericArguments()[0]
            : null;

    /// <summary>Whether values declared as <paramref name="t"/> (<c>IEnumerable&lt;T&gt;</c>, <c>ICollection&lt;T&gt;</c>, <c>IReadOnlyCollection&lt;T&gt;</c>) go to Lua as sequence tables.</summary>
    public static bool IsSequenceInterface(Type t) =>
        t.IsGenericType && t.GetGenericTypeDefinition() is var d
        && (d == typeof(IEnumerable<>) || d == typeof(ICollection<>) || d == typeof(IReadOnlyCollection<>));

    private static TypeKind Classify(Type t)
    {
        if (t == typeof(object)) return TypeKind.Any;
        if (t == typeof(bool)) return TypeKind.Bool;
        if (t.IsEnum) return TypeKind.Enum;
        if (IsInteger(t)) return TypeKind.Integer;
        if (t == typeof(double) || t == typeof(float) || t == typeof(decimal)) return TypeKind.Float;
        if (t == typeof(string)) return TypeKind.String;
        if (t == typeof(byte[])) return TypeKind.Bytes;
        if (t == typeof(LuaTable)) return TypeKind.Table;
        if (t == typeof(LuaFunction)) return TypeKind.Function;
        if (typeof(Delegate).IsAssignableFrom(t) && t != typeof(Delegate) && t != typeof(MulticastDelegate)) return TypeKind.Delegate;
        if (t == typeof(Type)) return TypeKind.TypeValue;
        if (t.IsGenericType && s_listDefinitions.Contains(t.GetGenericTypeDefinition())) return TypeKind.List;
        if (t.IsGenericType && s_dictionaryDefinitions.Contains(t.GetGenericTypeDefinition())) return TypeKind.Dictionary;
        if (t.IsInterface) return TypeKind.Interface;
        if (t.IsArray) return TypeKind.Array;
        if (Nullable.GetUnderlyingType(t) is not null) return TypeKind.Nullable;
        return t.IsValueType ? TypeKind.Struct : TypeKind.Object;
    }

    public static bool IsInteger(Type t) =>
        t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(byte) || t == typeof(sbyte)
        || t == typeof(uint) || t == typeof(ulong) || t == typeof(ushort) || t == typeof(char);

    /// <summary>Readable type names for messages: <c>Action&lt;LuaTable, Int32&gt;</c>.</summary>
    public static string Describe(Type t)
    {
        if (Nullable.GetUnderlyingType(t) is { } inner) return Describe(inner) + "?";
        if (t.IsArray) return Describe(t.GetElementType()!) + "[]";
        if (!t.IsGenericType) return t.Name;
        var name = t.Name;
        var tick = name.IndexOf('`');
        if (tick >= 0) name = name[..tick];
        return $"{name}<{string.Join(", ", t.GetGenericArguments().Select(Describe))}>";
    }
}
