using Engine;
using LuaBinding;

/// <summary>
/// Object templates among the built-in resources, looked up under the folders that the built-in text
/// "ConfigLoadPath" lists (a JSON array of {"path", "type"}); read once for the process.
/// </summary>
[LuaExport]
public static class ResourcesManager
{
    public const string LoadPathResource = "ConfigLoadPath";
    public const string TemplateType = ".prefab";

    /// <summary>The folders read in one process, a part of the engine runtime.</summary>
    internal sealed class State
    {
        public List<LoadPathModel>? LoadPath;
    }

    private static State S => EngineRuntime.Current.Part<State>();

    [LuaExport]
    [Serializable]
    public sealed class LoadPathModel
    {
        /// <summary>A folder prefix in the built-in resources ("Prefab/UIPrefab/").</summary>
        public string path = "";
        /// <summary>An extension such as ".prefab".</summary>
        public string type = "";
    }

    /// <summary>The folders; empty, with an error line, when the built-in text is missing or not such an array.</summary>
    public static List<LoadPathModel> LoadPath => S.LoadPath ??= ReadLoadPath();

    /// <summary>The first template found under a ".prefab" folder; null for any other asked type or when none is found.</summary>
    public static T? Load<T>(string path) where T : Asset => Load(path, typeof(T)) as T;

    public static Asset? Load(string path, Type type)
    {
        if (!type.IsAssignableFrom(typeof(ObjectTemplate))) return null;
        foreach (var entry in LoadPath)
            if (entry.type == TemplateType && Resources.Load<ObjectTemplate>(entry.path + path) is { } template)
                return template;
        return null;
    }

    private static List<LoadPathModel> ReadLoadPath()
    {
        if (Resources.Load<TextAsset>(LoadPathResource) is not { } text)
        {
            Log.Error($"The built-in text '{LoadPathResource}' is missing: no template folders are known.");
            return [];
        }
        try
        {
            return Utility.ArrayFromJson<LoadPathModel>(text.Text) ?? [];
        }
        catch (FormatException e)
        {
            Log.Error($"The built-in text '{LoadPathResource}' is not a JSON array of {{\"path\", \"type\"}}: {e.Message}");
            return [];
        }
    }
}
