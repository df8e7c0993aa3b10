using LuaBinding;

/// <summary>The texts of the current language by key, with an event after each change of language. Until a language is set every lookup misses.</summary>
[LuaExport]
public static class Localization
{
    private static Dictionary<string, string> s_dic = new();
    private static string s_language = string.Empty;

    /// <summary>The key-to-text map of a language: the localisation configuration's.</summary>
    internal static Func<string, Dictionary<string, string>> LoadTable { get; set; } = DefaultTable;

    public static event Action? OnLanguageChangedEvent;

    public static string Language
    {
        get => s_language;
        set
        {
            if (string.Equals(value, s_language, StringComparison.Ordinal)) return;
            s_language = value;
            s_dic = LoadTable(value) ?? new Dictionary<string, string>();
            OnLanguageChangedEvent?.Invoke();
        }
    }

    public static string Get(string key)
    {
        if (key is not null && s_dic.TryGetValue(key, out var text)) return text;
        Engine.Log.Warning("Key : " + key + " is not found! Please check!!");
        return key!;
    }

    // The localisation configuration is not part of this build yet: every language has an empty table.
    private static Dictionary<string, string> DefaultTable(string language) => new();

    internal static void ResetForNewProcess()
    {
        s_dic = new Dictionary<string, string>();
        s_language = string.Empty;
        OnLanguageChangedEvent = null;
        LoadTable = DefaultTable;
    }
}
