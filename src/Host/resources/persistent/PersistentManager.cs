using System.Collections;
using System.Security.Cryptography;
using Engine;
using Halvic.ABSystem;
using LuaBinding;

/// <summary>
/// The app's small saved files in the persistent-data folder: whole texts, optionally DES-enciphered and
/// optionally stored under a hashed name. A stored name is the requested file name without its extension,
/// so "profile.json" and "profile.txt" are one file "profile" (existing files are named so); saving both
/// in one run warns. A save writes the new content beside the old file and moves it over, so a failed
/// write keeps the old content and returns false. Paths from the scripts stay inside the app's folders.
/// </summary>
[LuaExport]
public sealed class PersistentManager : SingletonComponent<PersistentManager>
{
    public const string StreamingErrorMessage = "Get StreamingAssets Error";

    /// <summary>The file name last saved under each stored path in one process (a part of the engine runtime), to tell when two names share a file.</summary>
    internal sealed class State
    {
        public readonly Dictionary<string, string> SavedNames = new(StringComparer.Ordinal);
    }

    private static Dictionary<string, string> s_savedNames => EngineRuntime.Current.Part<State>().SavedNames;

    public static string PersistentDataPath => AppFolders.PersistentDataPath + "/";

    /// <summary>A URL the web request reads: "file:///" + the folder + "/", or the folder + "/" when it is a URL already (a packed package).</summary>
    public static string StreamingAssetsPath =>
        AppFolders.StreamingAssetsPath.Contains("://", StringComparison.Ordinal)
            ? AppFolders.StreamingAssetsPath + "/"
            : "file:///" + AppFolders.StreamingAssetsPath + "/";

    // ---- Saving and loading -------------------------------------------------------------------

    public static bool SaveByName(string fileName, string data, bool encode, bool hash) =>
        SaveByPath(PersistentDataPath + fileName, data, encode, hash);

    public static string LoadByName(string fileName, bool encode, bool hash) =>
        LoadByPath(PersistentDataPath + fileName, encode, hash);

    /// <summary>The fixed names are never hashed: <paramref name="hash"/> has no effect.</summary>
    public static bool SaveByName(PersistentName fileName, string data, bool encode, bool hash) =>
        SaveByPath(PersistentDataPath + fileName, data, encode, false);

    public static string LoadByName(PersistentName fileName, bool encode, bool hash) =>
        LoadByPath(PersistentDataPath + fileName, encode, false);

    /// <summary>Saves the text whole; false (with an error line) when the path is refused or the write fails, the old file then kept.</summary>
    public static bool SaveByPath(string fullPath, string data, bool encode, bool hash)
    {
        if (StoredPath(fullPath, hash, "saved") is not { } target) return false;
        if (data is null)
        {
            Log.Error($"Nothing to save to '{target}': the data is nil.");
            return false;
        }
        Log.Info(target);
        WarnOfSharedFile(target, Path.GetFileName(fullPath));
        try
        {
            var text = encode ? EncryptHelper.DESEncrypt(data, EncryptHelper.DESKey, EncryptHelper.DESIVs) : data;
            FileSystem.CreateDirectory(Path.GetDirectoryName(target)!);
            FileSystem.WriteAtomically(target, text);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or CryptographicException)
        {
            Log.Error($"The file '{target}' could not be saved, its old content is kept: {e.Message}");
            return false;
        }
    }

    /// <summary>The saved text; "" when there is none, and "" with an error line when it cannot be read or deciphered.</summary>
    public static string LoadByPath(string fullPath, bool encode, bool hash)
    {
        if (StoredPath(fullPath, hash, "read") is not { } target || !FileSystem.FileExists(target)) return "";
        try
        {
            var text = FileSystem.ReadAllText(target);
            return encode ? EncryptHelper.DESDecrypt(text, EncryptHelper.DESKey, EncryptHelper.DESIVs) : text;
        }
        catch (Exception e) when (e is FormatException or CryptographicException)
        {
            Log.Error($"The file '{target}' does not decipher with the app's key, so it is read as empty: {e.Message}");
            return "";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"The file '{target}' could not be read: {e.Message}");
            return "";
        }
    }

    public static void Delete(PersistentName fileName)
    {
        var path = PersistentDataPath + fileName;
        Log.Info(path);
        if (FileSystem.FileExists(path)) FileSystem.DeleteFile(path);
    }

    /// <summary>Writes raw bytes, creating the folder; false (with an error line) when the path is refused or the write fails.</summary>
    public static bool SaveStream(string path, byte[] bytes)
    {
        if (Confined(path, "saved") is not { } target) return false;
        try
        {
            FileSystem.CreateDirectory(Path.GetDirectoryName(target)!);
            FileSystem.WriteAtomically(target, bytes ?? throw new IOException("the bytes are nil"));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"The file '{target}' could not be saved, its old content is kept: {e.Message}");
            return false;
        }
    }

    // ---- Typed files, always enciphered -------------------------------------------------------

    public static bool SaveObj<T>(PersistentName fileName, T obj) where T : class =>
        SaveByName(fileName, JsonRecord.ToJson(obj), true, false);

    public static bool SaveList<T>(PersistentName fileName, List<T> list) =>
        SaveByName(fileName, Utility.ArrayToJson(list), true, false);

    /// <summary>The saved record; null when there is none or its text is not that record.</summary>
    public static T? LoadObj<T>(PersistentName fileName, bool encode) where T : class
    {
        var text = LoadByName(fileName, encode, false);
        return text.Length == 0 ? null : Parse(fileName, () => JsonRecord.FromJson<T>(text));
    }

    public static List<T>? LoadList<T>(PersistentName fileName)
    {
        var text = LoadByName(fileName, true, false);
        return Parse(fileName, () => Utility.ArrayFromJson<T>(text));
    }

    private static T? Parse<T>(PersistentName fileName, Func<T?> parse) where T : class
    {
        try
        {
            return parse();
        }
        catch (FormatException e)
        {
            Log.Error($"The file '{PersistentDataPath}{fileName}' does not hold what was asked: {e.Message}");
            return null;
        }
    }

    // ---- From the package ---------------------------------------------------------------------

    /// <summary>Copies files that ship in the streaming assets into the persistent-data folder, side by side; a failure only logs.</summary>
    public void FromStreamingMoveToPersistent(string[] fileNames)
    {
        foreach (var fileName in fileNames ?? [])
        {
            if (InsideFolder(AppFolders.StreamingAssetsPath, fileName) is null || InsideFolder(AppFolders.PersistentDataPath, fileName) is null)
            {
                Log.Error($"{StreamingErrorMessage}: '{fileName}' is not a file name inside the streaming assets.");
                continue;
            }
            StartRoutine(GetFileFromStreamingAssets(fileName));
        }
    }

    private static IEnumerator GetFileFromStreamingAssets(string fileName)
    {
        var fetch = WebRequest.Get(StreamingAssetsPath + fileName).Send();
        yield return fetch;
        if (!string.IsNullOrEmpty(fetch.Error))
        {
            Log.Error($"{StreamingErrorMessage}: {fileName}: {fetch.Error}");
            yield break;
        }
        var target = PersistentDataPath + fileName;
        try
        {
            FileSystem.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(target))!);
            FileSystem.WriteAtomically(target, fetch.DownloadedBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"{StreamingErrorMessage}: '{target}' could not be written: {e.Message}");
        }
    }

    // ---- Paths --------------------------------------------------------------------------------

    /// <summary>The file a requested path is stored as: its folder and its name without extension, the name hashed when asked.</summary>
    private static string? StoredPath(string fullPath, bool hash, string what)
    {
        if (Confined(fullPath, what) is not { } full) return null;
        var name = Path.GetFileNameWithoutExtension(full);
        if (name.Length == 0)
        {
            Log.Error($"The path '{fullPath}' names no file: it is not {what}.");
            return null;
        }
        return Path.Combine(Path.GetDirectoryName(full)!, hash ? HashUtil.Get(name) : name);
    }

    private static string? Confined(string path, string what)
    {
        var full = AppFolderPaths.Writable(path);
        if (full is null) Log.Error($"The path '{path}' is not inside the app's folders: it is not {what}.");
        return full;
    }

    private static string? InsideFolder(string folder, string name)
    {
        if (string.IsNullOrEmpty(name) || Path.IsPathRooted(name) || name.Contains('\0')) return null;
        var root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder)) + Path.DirectorySeparatorChar;
        var full = Path.GetFullPath(Path.Combine(root, name));
        return full.StartsWith(root, StringComparison.Ordinal) ? full : null;
    }

    private static void WarnOfSharedFile(string target, string requested)
    {
        if (s_savedNames.TryGetValue(target, out var other) && other != requested)
            Log.Warning($"'{requested}' and '{other}' are saved as the same file '{target}': a stored name has no extension.");
        s_savedNames[target] = requested;
    }
}
