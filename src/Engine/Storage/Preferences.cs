namespace Engine;

/// <summary>
/// The app's preferences: a <see cref="PreferenceStore"/> in "preferences.json" in the persistent
/// data folder, opened on first use. Every Set and Delete is on disk when it returns.
/// </summary>
public static class Preferences
{
    public const string FileName = "preferences.json";

    private static PreferenceStore? s_store;

    private static PreferenceStore Store
    {
        get
        {
            var path = Path.GetFullPath(Path.Combine(AppFolders.PersistentDataPath, FileName));
            // The folders can be configured again (tests do); the store follows them.
            if (s_store is null || s_store.FilePath != path) s_store = new PreferenceStore(path);
            return s_store;
        }
    }

    public static bool HasKey(string key) => Store.HasKey(key);
    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);
    public static float GetFloat(string key, float defaultValue = 0f) => Store.GetFloat(key, defaultValue);
    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);
    public static void SetInt(string key, int value) => Store.SetInt(key, value);
    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);
    public static void SetString(string key, string value) => Store.SetString(key, value);
    public static void DeleteKey(string key) => Store.DeleteKey(key);
    public static void DeleteAll() => Store.DeleteAll();
    public static void Save() => Store.Save();

    /// <summary>Forgets the open store so the next use reads the file again, as a new run would.</summary>
    internal static void Reopen() => s_store = null;
}
