using Engine;
using LuaBinding;

/// <summary>
/// The texts of the current language by key, with an event after each change of language. Until a language
/// is set every lookup misses. The language, its texts and the listeners are a part of the engine runtime,
/// so each boot starts with none.
/// </summary>
[LuaExport]
public static class Localization
{
    /// <summary>The localisation state of one boot.</summary>
    internal sealed class State
    {
        public Dictionary<string, string> Texts = new();
        public string Language = string.Empty;
        public Action? LanguageChanged;
        public Func<string, Dictionary<string, string>> LoadTable = ConfigLocalizationModel.GetDic;
    }

    private static State S => EngineRuntime.Current.Part<State>();

    /// <summary>The key-to-text map of a language: the localisation table's (<see cref="ConfigLocalizationModel"/>).</summary>
    internal static Func<string, Dictionary<string, string>> LoadTable
    {
        get => S.LoadTable;
        set => S.LoadTable = value;
    }

    public static event Action? OnLanguageChangedEvent
    {
        add => S.LanguageChanged += value;
        remove => S.LanguageChanged -= value;
    }

    public static string Language
    {
        get => S.Language;
        set
        {
            var s = S;
            if (string.Equals(value, s.Language, StringComparison.Ordinal)) return;
            s.Language = value;
            s.Texts = s.LoadTable(value) ?? new Dictionary<string, string>();
            s.LanguageChanged?.Invoke();
        }
    }

    public static string Get(string key)
    {
        if (key is not null && S.Texts.TryGetValue(key, out var text)) return text;
        Log.Warning("Key : " + key + " is not found! Please check!!");
        return key!;
    }
}
