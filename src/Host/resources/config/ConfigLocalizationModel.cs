using LuaBinding;

/// <summary>A row of the localisation table "ConfigLocalizationModel.json": a text key and its Chinese text.</summary>
[LuaExport]
[Serializable]
public sealed class ConfigLocalizationModel
{
    public string key = "";
    public string Chinese = "";

    /// <summary>A new key-to-text map for the language: filled for "Chinese" only, the first row of a key winning; empty for any other.</summary>
    public static Dictionary<string, string> GetDic(string language)
    {
        var dic = new Dictionary<string, string>(StringComparer.Ordinal);
        if (language != "Chinese") return dic;
        foreach (var row in ConfigManager.Get<ConfigLocalizationModel>())
            if (row?.key is { } key) dic.TryAdd(key, row.Chinese);
        return dic;
    }
}
