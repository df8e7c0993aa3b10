using Engine;
using LuaBinding;

/// <summary>
/// Texture encoding for scripts. Files are written only inside the app's writable folders
/// (persistent data and temporary cache): scripts may come from downloads, so a path elsewhere is refused.
/// </summary>
[LuaExport]
public static class ExtendTexture2D
{
    private const int DefaultJpgQuality = 75;

    public static string EncodeToJPGBase64(this Texture2D texture) => Convert.ToBase64String(texture.EncodeToJPG(DefaultJpgQuality));

    public static string EncodeToJPGBase64(this Texture2D texture, int quality) => Convert.ToBase64String(texture.EncodeToJPG(quality));

    public static string EncodeToPNGBase64(this Texture2D texture) => Convert.ToBase64String(texture.EncodeToPNG());

    public static MemoryStream EncodeToJPGStream(this Texture2D texture, int quality) => new(texture.EncodeToJPG(quality), writable: false);

    public static MemoryStream EncodeToPNGStream(this Texture2D texture) => new(texture.EncodeToPNG(), writable: false);

    public static void SaveToJPG(this Texture2D texture, string savePath) => Save(savePath, () => texture.EncodeToJPG(DefaultJpgQuality));

    public static void SaveToPNG(this Texture2D texture, string savePath) => Save(savePath, texture.EncodeToPNG);

    private static void Save(string savePath, Func<byte[]> encode)
    {
        var full = InsideWritableFolders(savePath);
        if (full is null)
        {
            Log.Error($"Texture not saved: '{savePath}' is outside the app's persistent and cache folders.");
            return;
        }
        FileSystem.WriteAllBytes(full, encode());
    }

    /// <summary>The full path when it lies inside a writable app folder, otherwise null.</summary>
    internal static string? InsideWritableFolders(string? path)
    {
        if (string.IsNullOrWhiteSpace(path)) return null;
        var full = Path.GetFullPath(path);
        foreach (var root in new[] { AppFolders.PersistentDataPath, AppFolders.TemporaryCachePath })
        {
            var prefix = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root)) + Path.DirectorySeparatorChar;
            if (full.StartsWith(prefix, StringComparison.Ordinal)) return full;
        }
        return null;
    }
}
