using Engine;

namespace Platform.Plugins.AgoraLive;

/// <summary>
/// Sound and picture files the simulated SDK opens by path. Paths from the scripts are confined to the
/// app's own folders (package, persistent data, temporary cache) and to the room's folder, and files are
/// bounded in size, so a script cannot make the plug-in read anything else on the machine.
/// </summary>
internal static class MediaFiles
{
    public const long MaxFileBytes = 16 * 1024 * 1024;

    /// <summary>A WAV or MP3 file as a clip, or null when the path is outside the allowed folders or the file cannot be read.</summary>
    public static AudioClip? TryLoadClip(string? path, IEnumerable<string> extraRoots, out string failure)
    {
        if (ReadConfined(path, extraRoots, out failure) is not { } bytes) return null;
        try { return AudioClipDecoder.FromBytes(Path.GetFileNameWithoutExtension(path!), bytes); }
        catch (Exception e) when (e is InvalidDataException or ArgumentException or NotSupportedException or InvalidOperationException)
        {
            failure = $"'{path}' is not a sound file: {e.Message}";
            return null;
        }
    }

    /// <summary>The bytes of a file at most <see cref="MaxFileBytes"/> long.</summary>
    public static byte[] ReadBounded(string path)
    {
        var length = FileSystem.FileLength(path);
        if (length > MaxFileBytes) throw new InvalidDataException($"'{path}' is {length} bytes; the live room reads files of at most {MaxFileBytes}.");
        return FileSystem.ReadAllBytes(path);
    }

    private static byte[]? ReadConfined(string? path, IEnumerable<string> extraRoots, out string failure)
    {
        failure = "";
        if (string.IsNullOrWhiteSpace(path))
        {
            failure = "no file path given";
            return null;
        }
        string full;
        try { full = Path.GetFullPath(path); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            failure = $"'{path}' is not a path";
            return null;
        }
        if (!AllowedRoots(extraRoots).Any(root => IsUnder(full, root)))
        {
            failure = $"'{path}' is outside the app's folders";
            return null;
        }
        if (!FileSystem.FileExists(full))
        {
            failure = $"there is no file '{path}'";
            return null;
        }
        try { return ReadBounded(full); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            failure = $"'{path}' cannot be read: {e.Message}";
            return null;
        }
    }

    private static IEnumerable<string> AllowedRoots(IEnumerable<string> extraRoots)
    {
        if (AppFolders.IsConfigured)
        {
            yield return AppFolders.PackagePath;
            yield return AppFolders.PersistentDataPath;
            yield return AppFolders.TemporaryCachePath;
        }
        foreach (var r in extraRoots) yield return r;
    }

    private static bool IsUnder(string fullPath, string root)
    {
        if (string.IsNullOrEmpty(root)) return false;
        var r = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root)) + Path.DirectorySeparatorChar;
        return fullPath.StartsWith(r, StringComparison.Ordinal);
    }
}
