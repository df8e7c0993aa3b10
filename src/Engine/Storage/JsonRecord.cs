using System.Collections;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;

namespace Engine;

/// <summary>
/// JSON for plain records: public instance fields only (properties are not part of a record), base
/// class fields first, then in declaration order; compact output; a null collection is written as
/// empty ([] or {}). Reading keeps the field initialisers' values for members the text lacks and
/// ignores members the record lacks. Invalid text throws a <see cref="FormatException"/> naming the record type.
/// </summary>
public static class JsonRecord
{
    private static readonly JsonSerializerOptions s_options = new()
    {
        IncludeFields = true,
        WriteIndented = false,
        TypeInfoResolver = new DefaultJsonTypeInfoResolver { Modifiers = { FieldsOnly } },
    };

    public static string ToJson(object record)
    {
        ArgumentNullException.ThrowIfNull(record);
        return JsonSerializer.Serialize(record, record.GetType(), s_options);
    }

    public static T FromJson<T>(string json) => (T)FromJson(json, typeof(T));

    public static object FromJson(string json, Type type)
    {
        ArgumentNullException.ThrowIfNull(json);
        ArgumentNullException.ThrowIfNull(type);
        object? value;
        try
        {
            value = JsonSerializer.Deserialize(json, type, s_options);
        }
        catch (JsonException e)
        {
            throw new FormatException($"The text is not valid JSON for {type.Name}: {e.Message}", e);
        }
        return value ?? throw new FormatException($"The text is JSON null where a {type.Name} was expected.");
    }

    private static void FieldsOnly(JsonTypeInfo info)
    {
        if (info.Kind != JsonTypeInfoKind.Object) return;
        for (var i = info.Properties.Count - 1; i >= 0; i--)
            if (info.Properties[i].AttributeProvider is not FieldInfo { IsStatic: false, IsPublic: true })
                info.Properties.RemoveAt(i);

        var ordered = info.Properties.OrderBy(p => Depth(((FieldInfo)p.AttributeProvider!).DeclaringType!))
            .ThenBy(p => ((FieldInfo)p.AttributeProvider!).MetadataToken).ToList();
        for (var i = 0; i < ordered.Count; i++)
        {
            ordered[i].Order = i;
            if (EmptyFor(ordered[i].PropertyType) is { } empty && ordered[i].Get is { } get)
                ordered[i].Get = o => get(o) ?? empty;
        }
    }

    private static int Depth(Type t)
    {
        var depth = 0;
        for (var b = t.BaseType; b is not null; b = b.BaseType) depth++;
        return depth;
    }

    /// <summary>The empty value written for a null collection of this type, or null for other types.</summary>
    private static object? EmptyFor(Type type)
    {
        if (type == typeof(string) || !typeof(IEnumerable).IsAssignableFrom(type)) return null;
        if (type.IsArray) return Array.CreateInstance(type.GetElementType()!, 0);
        if (!type.IsInterface && !type.IsAbstract && type.GetConstructor(Type.EmptyTypes) is not null) return Activator.CreateInstance(type);
        if (type.IsInterface && type.IsGenericType)
        {
            var args = type.GetGenericArguments();
            var definition = type.GetGenericTypeDefinition();
            if (args.Length == 2 && (definition == typeof(IDictionary<,>) || definition == typeof(IReadOnlyDictionary<,>)))
                return Activator.CreateInstance(typeof(Dictionary<,>).MakeGenericType(args));
            if (args.Length == 1) return Array.CreateInstance(args[0], 0);
        }
        return null;
    }
}
