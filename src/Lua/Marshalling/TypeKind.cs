using System.Collections.Concurrent;

namespace LuaBinding.Marshalling;

/// <summary>How a host type meets Lua values; decided once per type.</summary>
internal enum TypeKind
{
    Any, Bool, Integer, Float, Enum, String, Bytes, Table, Function, Delegate, TypeValue, Interface, Array, Nullable, Object, Struct,
}

internal static class TypeKinds
{
    private static readonly ConcurrentDictionary<Type, TypeKind> s_kinds = new();

    public static TypeKind Of(Type t) => s_kinds.GetOrAdd(t, Classify);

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
