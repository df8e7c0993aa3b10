using System.Globalization;
using System.Reflection;

namespace Engine;

/// <summary>
/// One section of the settings ("Section:Key" keys), as a record whose init properties are the keys and
/// whose initial values are the built-in defaults. Adding a setting is one property in its section's
/// record, and its default in appsettings.json (a test holds the two equal). A property of type string,
/// bool, int, long, float, double or an enum binds from the key named like it; a key that is missing or
/// null keeps the default.
/// </summary>
public interface ISettingsSection
{
    /// <summary>The section's name, the part of the keys before the colon.</summary>
    static abstract string Section { get; }
}

/// <summary>
/// The app's settings as flat keys ("Section:Key"), filled once at start by the program from
/// appsettings.json, the environment and the command line. Code reads its section as a record with
/// <see cref="Section{T}"/>: each record is bound from the keys the first time it is read after a
/// <see cref="Load"/>, and kept until the next one.
/// </summary>
public static class Settings
{
    private sealed class Loaded(IReadOnlyDictionary<string, string?> values)
    {
        public readonly IReadOnlyDictionary<string, string?> Values = values;
        public readonly System.Collections.Concurrent.ConcurrentDictionary<Type, object> Sections = new();
    }

    private static volatile Loaded s_loaded = new(new Dictionary<string, string?>());

    public static void Load(IEnumerable<KeyValuePair<string, string?>> values) =>
        s_loaded = new Loaded(new Dictionary<string, string?>(values, StringComparer.OrdinalIgnoreCase));

    /// <summary>The section <typeparamref name="T"/> bound from the loaded keys, its defaults where a key is missing.</summary>
    /// <exception cref="FormatException">A key's text does not fit its property's type.</exception>
    public static T Section<T>() where T : class, ISettingsSection, new()
    {
        var loaded = s_loaded;
        return (T)loaded.Sections.GetOrAdd(typeof(T), static (_, values) => Bind<T>(values), loaded.Values);
    }

    public static string Get(string key, string defaultValue) =>
        s_loaded.Values.TryGetValue(key, out var v) && v is not null ? v : defaultValue;

    public static string? Find(string key) => s_loaded.Values.TryGetValue(key, out var v) ? v : null;

    public static int GetInt(string key, int defaultValue)
    {
        var v = Find(key);
        return v is null ? defaultValue : (int)Parse(key, v, typeof(int));
    }

    public static bool GetBool(string key, bool defaultValue)
    {
        var v = Find(key);
        return v is null ? defaultValue : (bool)Parse(key, v, typeof(bool));
    }

    /// <summary>The properties of a section that are settings: public, instance, with an init or set accessor.</summary>
    public static IEnumerable<PropertyInfo> KeysOf(Type section) =>
        section.GetProperties(BindingFlags.Public | BindingFlags.Instance).Where(p => p.SetMethod is { IsPublic: true });

    private static T Bind<T>(IReadOnlyDictionary<string, string?> values) where T : class, ISettingsSection, new()
    {
        var section = new T();
        foreach (var property in KeysOf(typeof(T)))
        {
            var key = T.Section + ":" + property.Name;
            if (values.TryGetValue(key, out var text) && text is not null)
                property.SetValue(section, Parse(key, text, property.PropertyType));
        }
        return section;
    }

    /// <summary>The text of <paramref name="key"/> as a value of <paramref name="type"/>, as a section's property of that type reads it.</summary>
    /// <exception cref="FormatException">The text does not fit the type; the message names the key.</exception>
    /// <exception cref="NotSupportedException">Settings cannot hold values of the type.</exception>
    public static object Parse(string key, string text, Type type)
    {
        type = Nullable.GetUnderlyingType(type) ?? type;
        const NumberStyles integer = NumberStyles.Integer;
        const NumberStyles real = NumberStyles.Float | NumberStyles.AllowThousands;
        var inv = CultureInfo.InvariantCulture;
        if (type == typeof(string)) return text;
        if (type == typeof(int))
            return int.TryParse(text, integer, inv, out var i) ? i : throw WholeNumber(key, text);
        if (type == typeof(long))
            return long.TryParse(text, integer, inv, out var l) ? l : throw WholeNumber(key, text);
        if (type == typeof(bool))
            return bool.TryParse(text, out var b) ? b : throw new FormatException($"Setting '{key}' must be true or false, not '{text}'.");
        if (type == typeof(double))
            return double.TryParse(text, real, inv, out var d) ? d : throw Number(key, text);
        if (type == typeof(float))
            return float.TryParse(text, real, inv, out var f) ? f : throw Number(key, text);
        if (type.IsEnum)
            return Enum.TryParse(type, text, ignoreCase: true, out var e) && Enum.IsDefined(type, e!) ? e! : throw new FormatException(
                $"Setting '{key}' must be one of {string.Join(", ", Enum.GetNames(type))}, not '{text}'.");
        throw new NotSupportedException($"Setting '{key}' has the type {type.Name}, which settings cannot hold.");
    }

    private static FormatException WholeNumber(string key, string text) => new($"Setting '{key}' must be a whole number, not '{text}'.");

    private static FormatException Number(string key, string text) => new($"Setting '{key}' must be a number, not '{text}'.");
}
