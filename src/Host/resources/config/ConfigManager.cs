using Engine;
using LuaBinding;

/// <summary>
/// The JSON configuration files of the bundles ("&lt;name&gt;.json"), cached as text and as typed record
/// lists. A miss is not cached, so the next call tries the bundles again.
/// </summary>
[LuaExport]
public static class ConfigManager
{
    public const string MissingMessage = "Config Object is Null! Please check : ";

    /// <summary>The cache of one process, a part of the engine runtime.</summary>
    internal sealed class State
    {
        public readonly Dictionary<string, object> Configs = new(StringComparer.Ordinal);
        public readonly Dictionary<string, string> JsonConfigs = new(StringComparer.Ordinal);
    }

    private static Dictionary<string, object> s_dicConfigs => EngineRuntime.Current.Part<State>().Configs;
    private static Dictionary<string, string> s_dicJsonConfigs => EngineRuntime.Current.Part<State>().JsonConfigs;

    /// <summary>The configuration's text, or "" with a warning when the bundles have none of that name.</summary>
    public static string Get(string configName)
    {
        if (s_dicJsonConfigs.TryGetValue(configName, out var cached)) return cached;
        var asset = LoadAssetBundleManager.Load<TextAsset>(configName + ".json");
        if (asset is null)
        {
            Log.Warning(MissingMessage + configName);
            return "";
        }
        return s_dicJsonConfigs[configName] = asset.Text;
    }

    /// <summary>
    /// The records of the configuration named after <typeparamref name="T"/> (a bare JSON array). A text
    /// that is not such an array gives an error line and an empty list, and is not kept.
    /// </summary>
    public static List<T> Get<T>()
    {
        var name = typeof(T).Name;
        // Two record types of one simple name share the configuration; each gets its own records.
        if (s_dicConfigs.TryGetValue(name, out var stored) && stored is List<T> kept) return kept;
        var text = Get(name);
        if (text.Length == 0) return [];
        List<T> list;
        try
        {
            list = Utility.ArrayFromJson<T>(text) ?? [];
        }
        catch (FormatException e)
        {
            Log.Error($"The configuration '{name}.json' is not a JSON array of {name} records: {e.Message}");
            return [];
        }
        s_dicConfigs[name] = list;
        return list;
    }

    public static void Clear()
    {
        s_dicConfigs.Clear();
        s_dicJsonConfigs.Clear();
    }
}
