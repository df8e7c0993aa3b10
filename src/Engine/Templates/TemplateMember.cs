/*
 * Finds by reflection which public fields and properties of a component class a template can
 * carry, and gets and sets them on live components. Of builds the table of a class on demand and
 * keeps it in a static cache; a member enters it only if IsSupported accepts its type.
 * TemplateJson looks field names up in that table and converts by ValueType, and ObjectTemplate
 * passes the resolved values to Set, using ElementType and MakeList for arrays and lists.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>
/// A public field or a public settable property of a component that templates carry. Members of the
/// engine's base classes (name, tag, enabled) are handled by the template itself.
/// </summary>
internal sealed class TemplateMember
{
    private static readonly ConcurrentDictionary<Type, IReadOnlyDictionary<string, TemplateMember>> s_byType = new();

    /// <summary>
    /// Exactly one of these two is set, by the constructor used; Get and Set rely on that.
    /// </summary>
    private readonly FieldInfo? _field;
    private readonly PropertyInfo? _property;

    private TemplateMember(FieldInfo field)
    {
        _field = field;
        Name = field.Name;
        ValueType = field.FieldType;
    }

    private TemplateMember(PropertyInfo property)
    {
        _property = property;
        Name = property.Name;
        ValueType = property.PropertyType;
    }

    public string Name { get; }

    public Type ValueType { get; }

    public object? Get(Component c) => _field is not null ? _field.GetValue(c) : _property!.GetValue(c);

    public void Set(Component c, object? value)
    {
        try
        {
            if (_field is not null) _field.SetValue(c, value);
            else _property!.SetValue(c, value);
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            // Reflection wraps what a property setter throws. Rethrowing the inner exception with
            // its stack trace lets ObjectTemplate.Instantiate see the real type, such as the
            // DeadObjectException it does not wrap.
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerException).Throw();
        }
    }

    /// <summary>The members of a component type, by name.</summary>
    public static IReadOnlyDictionary<string, TemplateMember> Of(Type componentType) => s_byType.GetOrAdd(componentType, static t =>
    {
        var members = new Dictionary<string, TemplateMember>(StringComparer.Ordinal);
        // Inherited members are listed too, so IsBase filters by declaring class. TryAdd keeps the
        // first member of a name where a class hides an inherited one; Add would throw.
        foreach (var f in t.GetFields(BindingFlags.Public | BindingFlags.Instance))
            if (!f.IsInitOnly && !IsBase(f.DeclaringType) && f.GetCustomAttribute<TemplateIgnoreAttribute>() is null && IsSupported(f.FieldType))
                members.TryAdd(f.Name, new TemplateMember(f));
        foreach (var p in t.GetProperties(BindingFlags.Public | BindingFlags.Instance))
            if (p.CanRead && p.SetMethod is { IsPublic: true } && p.GetIndexParameters().Length == 0 && !IsBase(p.DeclaringType)
                && p.GetCustomAttribute<TemplateIgnoreAttribute>() is null && IsSupported(p.PropertyType))
                members.TryAdd(p.Name, new TemplateMember(p));
        return members;
    });

    private static bool IsBase(Type? declaring) =>
        declaring == typeof(Component) || declaring == typeof(Behaviour) || declaring == typeof(EngineObject) || declaring == typeof(object);

    /// <summary>Whether values of the type can be written to and read from a template.</summary>
    public static bool IsSupported(Type t)
    {
        t = Nullable.GetUnderlyingType(t) ?? t;
        // IntPtr and UIntPtr count as primitive in reflection but have no JSON form here.
        if (t.IsPrimitive || t == typeof(string) || t.IsEnum) return t != typeof(IntPtr) && t != typeof(UIntPtr);
        if (t == typeof(Vector2) || t == typeof(Vector3) || t == typeof(Vector4) || t == typeof(Quaternion) || t == typeof(Color) || t == typeof(Color32) || t == typeof(Rect))
            return true;
        if (typeof(SceneObject).IsAssignableFrom(t) || typeof(Component).IsAssignableFrom(t) || typeof(Asset).IsAssignableFrom(t)) return true;
        var element = ElementType(t);
        // The recursion admits nested lists, such as a List of int arrays.
        return element is not null && IsSupported(element);
    }

    /// <summary>The item type of an array or List&lt;T&gt;, else null.</summary>
    public static Type? ElementType(Type t) =>
        t.IsArray ? t.GetElementType() : t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>) ? t.GetGenericArguments()[0] : null;

    /// <summary>An array or list of the member's type from items.</summary>
    public static object MakeList(Type listType, IReadOnlyList<object?> items)
    {
        // The type must be one that ElementType recognises, and the items must already be
        // converted to its element type. Each call makes a new collection, so copies of a template
        // do not share one.
        var element = ElementType(listType)!;
        if (listType.IsArray)
        {
            var array = Array.CreateInstance(element, items.Count);
            for (var i = 0; i < items.Count; i++) array.SetValue(items[i], i);
            return array;
        }
        var list = (IList)Activator.CreateInstance(listType)!;
        foreach (var item in items) list.Add(item);
        return list;
    }
}
