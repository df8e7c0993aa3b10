namespace Engine;

/// <summary>
/// The app's settings as flat keys ("Section:Key"), filled once at start by the program from
/// appsettings.json, the environment and the command line. Code that needs a setting names its key
/// and its built-in default in one place.
/// </summary>
public static class Settings
{
    private static IReadOnlyDictionary<string, string?> s_values = new Dictionary<string, string?>();

    public static void Load(IEnumerable<KeyValuePair<string, string?>> values) =>
        s_values = new Dictionary<string, string?>(values, StringComparer.OrdinalIgnoreCase);

    public static string Get(string key, string defaultValue) =>
        s_values.TryGetValue(key, out var v) && v is not null ? v : defaultValue;

    public static string? Find(string key) => s_values.TryGetValue(key, out var v) ? v : null;

    public static int GetInt(string key, int defaultValue)
    {
        var v = Find(key);
        if (v is null) return defaultValue;
        return int.TryParse(v, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var i)
            ? i
            : throw new FormatException($"Setting '{key}' must be a whole number, not '{v}'.");
    }

    public static bool GetBool(string key, bool defaultValue)
    {
        var v = Find(key);
        if (v is null) return defaultValue;
        return bool.TryParse(v, out var b) ? b : throw new FormatException($"Setting '{key}' must be true or false, not '{v}'.");
    }
}
