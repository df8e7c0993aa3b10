using Engine;

/// <summary>
/// Keeps paths that come from the scripts inside the app's own folders: a relative path is taken
/// from the persistent-data folder, and anything that resolves outside the allowed folders is refused.
/// </summary>
internal static class AppFolderPaths
{
    /// <summary>The full path when it lies in the persistent-data or temporary-cache folder, else null.</summary>
    public static string? Writable(string? path) => Inside(path, AppFolders.PersistentDataPath, AppFolders.TemporaryCachePath);

    /// <summary>The full path when it lies in a writable folder or in the app's package, else null.</summary>
    public static string? Readable(string? path) =>
        Inside(path, AppFolders.PersistentDataPath, AppFolders.TemporaryCachePath, AppFolders.PackagePath, AppFolders.StreamingAssetsPath);

    private static string? Inside(string? path, params string[] roots)
    {
        if (string.IsNullOrWhiteSpace(path) || path.Contains('\0')) return null;
        var full = Path.GetFullPath(path, AppFolders.PersistentDataPath);
        foreach (var root in roots)
        {
            var folder = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root)) + Path.DirectorySeparatorChar;
            if (full.StartsWith(folder, StringComparison.Ordinal)) return full;
        }
        return null;
    }
}
