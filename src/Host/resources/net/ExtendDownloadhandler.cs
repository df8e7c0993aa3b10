using Engine;
using LuaBinding;

[LuaExport]
public static class ExtendDownloadhandler
{
    /// <summary>
    /// Writes the body of a finished request to a file (its folder must exist), in one step. Only the app's
    /// own writable folders are accepted as targets. A failure is logged; nothing is thrown.
    /// </summary>
    public static void SaveToFile(this WebRequestOperation handler, string path)
    {
        try
        {
            var full = Path.GetFullPath(path);
            if (!IsUnder(full, AppFolders.PersistentDataPath) && !IsUnder(full, AppFolders.TemporaryCachePath))
                throw new UnauthorizedAccessException($"'{full}' is outside the app's data folders.");
            FileSystem.WriteAtomically(full, handler.DownloadedBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException or InvalidOperationException)
        {
            Log.Error("DownloadHandler SaveToFile Failed!!!! Error Info: " + e.Message);
        }
    }

    private static bool IsUnder(string full, string folder) =>
        full.StartsWith(Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder)) + Path.DirectorySeparatorChar, StringComparison.Ordinal);
}
