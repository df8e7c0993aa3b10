using System.IO.Compression;
using System.Text;
using Engine;
using ICSharpCode.SharpZipLib.Zip;
using LuaBinding;

/// <summary>
/// Packs files and folders into a ZIP archive and unpacks one into a folder, with an optional password
/// (ZIP's own encryption, which stream readers can undo; it hides little) and callbacks that filter and
/// report each entry. Entry names are UTF-8. The archive is written beside its path and moved there when
/// complete, so a failed run leaves no unfinished archive. Unpacking keeps every entry inside the output
/// folder, makes the folders that an archive without folder entries needs, stops at the size and count
/// limits of the settings, and reports a corrupt archive or a wrong password as a failure. Paths must lie
/// inside the app's folders. Every run ends with one OnFinished.
/// </summary>
[LuaExport]
public static class ZipHelper
{
    private const int CopyBufferSize = 81920;

    // Names are written as UTF-8 (with the ZIP flag that says so) and read as UTF-8 with or without it.
    private static readonly StringCodec s_names = StringCodec.FromEncoding(new UTF8Encoding(false));

    [LuaExport]
    public sealed class ZipCallback
    {
        /// <summary>Asked before an entry is added; false leaves it out (a folder with all its content).</summary>
        public Func<ZipEntry, bool>? OnPreZip;
        public Action<ZipEntry>? OnPostZip;
        public Action<bool>? OnFinished;
    }

    [LuaExport]
    public sealed class UnzipCallback
    {
        /// <summary>Asked before an entry is extracted; false skips it.</summary>
        public Func<ZipEntry, bool>? OnPreUnzip;
        public Action<ZipEntry>? OnPostUnzip;
        public Action<bool>? OnFinished;
    }

    // ---- Packing ------------------------------------------------------------------------------

    public static bool Zip(string[] pFileOrDirArray, string pZipFilePath, string pPassword = "", ZipCallback? pCB = null, int pZipLevel = 6)
    {
        if (pFileOrDirArray is null || string.IsNullOrEmpty(pZipFilePath)) return Finished(pCB?.OnFinished, false);
        if (Confined(AppFolderPaths.Writable(pZipFilePath), pZipFilePath, "[Zip]") is not { } target) return Finished(pCB?.OnFinished, false);
        var sources = new List<string>(pFileOrDirArray.Length);
        foreach (var path in pFileOrDirArray)
        {
            if (Confined(AppFolderPaths.Readable(path), path, "[Zip]") is not { } source) return Finished(pCB?.OnFinished, false);
            sources.Add(source);
        }

        var temp = FileSystem.TemporaryNameBeside(target);
        var done = false;
        try
        {
            using (var zip = new ZipOutputStream(FileSystem.OpenWrite(temp), s_names))
            {
                zip.SetLevel(Math.Clamp(pZipLevel, 0, 9));
                if (!string.IsNullOrEmpty(pPassword)) zip.Password = pPassword;
                var run = new PackRun(zip, pCB, [target, temp]);
                foreach (var source in sources)
                {
                    var ok = Directory.Exists(source) ? run.ZipDirectory(source, "")
                        : File.Exists(source) && run.ZipFile(source, "");
                    if (!ok)
                    {
                        if (!Directory.Exists(source) && !File.Exists(source)) Log.Error($"[Zip]: '{source}' is neither a file nor a folder.");
                        return Finished(pCB?.OnFinished, false);
                    }
                }
                zip.Finish();
            }
            FileSystem.MoveFile(temp, target);
            done = true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ZipException)
        {
            Log.Error($"[Zip]: {e.Message}");
            return Finished(pCB?.OnFinished, false);
        }
        finally
        {
            if (!done) FileSystem.TryDelete(temp);
        }
        return Finished(pCB?.OnFinished, true);
    }

    public static bool ZipDirectory(string pDirPath, string pParentPath, ZipOutputStream pZipOutputStream, ZipCallback? pCB) =>
        new PackRun(pZipOutputStream, pCB, []).ZipDirectory(pDirPath, pParentPath);

    public static bool ZipFile(string pFileName, string pParentPath, ZipOutputStream pZipOutputStream, ZipCallback? pCB) =>
        new PackRun(pZipOutputStream, pCB, []).ZipFile(pFileName, pParentPath);

    /// <summary>The folder's own name with "/" after it ("docs/"); "" when the path is not a folder.</summary>
    public static string GetDirName(string pPath)
    {
        if (!Directory.Exists(pPath)) return "";
        var parts = pPath.Replace('\\', '/').Split('/');
        var last = pPath.Replace('\\', '/').EndsWith('/') && parts.Length > 1 ? parts[^2] : parts[^1];
        return last + "/";
    }

    /// <summary>One packing run: its stream, callbacks and the files it must not pack (the archive being written).</summary>
    private sealed class PackRun(ZipOutputStream zip, ZipCallback? callbacks, string[] excluded)
    {
        public bool ZipDirectory(string dirPath, string parentPath)
        {
            var name = parentPath + GetDirName(dirPath);
            var entry = new ZipEntry(name) { DateTime = Now, Size = 0 };
            try
            {
                if (callbacks?.OnPreZip is { } pre && !pre(entry)) return true;
                zip.PutNextEntry(entry);
                zip.Flush();
                foreach (var file in Sorted(Directory.GetFiles(dirPath)))
                    if (!excluded.Contains(Path.GetFullPath(file))) ZipFile(file, name);
            }
            catch (Exception e)
            {
                Log.Error($"[ZipDirectory]: {e.Message}");
                return false;
            }
            foreach (var sub in Sorted(Directory.GetDirectories(dirPath)))
                if (!ZipDirectory(sub, name)) return false;
            callbacks?.OnPostZip?.Invoke(entry);
            return true;
        }

        public bool ZipFile(string fileName, string parentPath)
        {
            var entry = new ZipEntry(parentPath + Path.GetFileName(fileName)) { DateTime = Now };
            try
            {
                if (callbacks?.OnPreZip is { } pre && !pre(entry)) return true;
                using var input = FileSystem.OpenRead(fileName);
                entry.Size = input.Length;
                zip.PutNextEntry(entry);
                input.CopyTo(zip);
                zip.CloseEntry();
            }
            catch (Exception e)
            {
                Log.Error($"[ZipUtility.ZipFile]: {e.Message}");
                return false;
            }
            callbacks?.OnPostZip?.Invoke(entry);
            return true;
        }

        private static DateTime Now => Time.Clock.GetLocalNow().DateTime;

        private static string[] Sorted(string[] paths)
        {
            Array.Sort(paths, StringComparer.Ordinal);
            return paths;
        }
    }

    // ---- Unpacking ----------------------------------------------------------------------------

    public static bool UnzipFile(string pZipFilePath, string pOutPath, string pPassword = "", UnzipCallback? pCB = null)
    {
        if (string.IsNullOrEmpty(pZipFilePath) || string.IsNullOrEmpty(pOutPath)) return Finished(pCB?.OnFinished, false);
        if (Confined(AppFolderPaths.Readable(pZipFilePath), pZipFilePath, "[UnzipFile]") is not { } source) return Finished(pCB?.OnFinished, false);
        Stream input;
        try
        {
            input = FileSystem.OpenRead(source);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"[UnzipFile]: {e.Message}");
            return Finished(pCB?.OnFinished, false);
        }
        return UnzipFile(input, pOutPath, pPassword, pCB);
    }

    public static bool UnzipFile(byte[] pFileBytes, string pOutPath, string pPassword = "", UnzipCallback? pCB = null)
    {
        if (pFileBytes is null || string.IsNullOrEmpty(pOutPath)) return Finished(pCB?.OnFinished, false);
        return UnzipFile(new MemoryStream(pFileBytes, writable: false), pOutPath, pPassword, pCB);
    }

    /// <summary>Unpacks the stream and closes it; false with an "[UnzipFile]: " line for a bad entry, a corrupt archive, a wrong password or a limit passed.</summary>
    public static bool UnzipFile(Stream pInputStream, string pOutPath, string pPassword = "", UnzipCallback? pCB = null)
    {
        if (pInputStream is null || string.IsNullOrEmpty(pOutPath)) return Finished(pCB?.OnFinished, false);
        using var owned = pInputStream;
        if (Confined(AppFolderPaths.Writable(pOutPath), pOutPath, "[UnzipFile]") is not { } outPath) return Finished(pCB?.OnFinished, false);
        var root = Path.TrimEndingDirectorySeparator(outPath) + Path.DirectorySeparatorChar;
        var limits = Settings.Section<ZipSettings>();
        try
        {
            FileSystem.CreateDirectory(root);
            var buffer = new byte[CopyBufferSize];
            long written = 0;
            var entries = 0;
            foreach (var (entry, open, dispose) in string.IsNullOrEmpty(pPassword) ? PlainEntries(pInputStream) : PasswordEntries(pInputStream, pPassword))
            {
                if (string.IsNullOrEmpty(entry.Name)) continue;
                if (++entries > limits.MaxEntries)
                    throw new ZipLimitException($"the archive has more than {limits.MaxEntries} entries (setting {ZipSettings.Section}:{nameof(ZipSettings.MaxEntries)}).");
                if (pCB?.OnPreUnzip is { } pre && !pre(entry)) continue;
                if (Destination(root, entry.Name) is not { } destination)
                {
                    Log.Error($"[UnzipFile]: the entry '{entry.Name}' would land outside '{pOutPath}', so it is skipped.");
                    continue;
                }
                if (entry.IsDirectory)
                {
                    FileSystem.CreateDirectory(destination);
                    continue;
                }
                // Common tools write no folder entries: a file's folders are made as needed.
                FileSystem.CreateDirectory(Path.GetDirectoryName(destination)!);
                var data = open();
                try
                {
                    written = WriteEntry(data, destination, buffer, written, limits);
                }
                finally
                {
                    if (dispose) data.Dispose();
                }
                pCB?.OnPostUnzip?.Invoke(entry);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ZipException or ICSharpCode.SharpZipLib.SharpZipBaseException or InvalidDataException)
        {
            Log.Error($"[UnzipFile]: {e.Message}");
            return Finished(pCB?.OnFinished, false);
        }
        return Finished(pCB?.OnFinished, true);
    }

    /// <summary>An entry as the callbacks see it, how to open its data, and whether that stream is the entry's own.</summary>
    private readonly record struct Unpacking(ZipEntry Entry, Func<Stream> Open, bool DisposeData);

    /// <summary>
    /// An archive without a password is read with .NET's own reader, whose inflater is native and about twice
    /// as fast; its entries are shown to the callbacks as the ZIP library's entries.
    /// </summary>
    private static IEnumerable<Unpacking> PlainEntries(Stream input)
    {
        using var archive = new ZipArchive(input, ZipArchiveMode.Read, leaveOpen: true, entryNameEncoding: new UTF8Encoding(false));
        foreach (var e in archive.Entries)
            yield return new(new ZipEntry(e.FullName) { Size = e.Length, CompressedSize = e.CompressedLength, DateTime = e.LastWriteTime.DateTime }, e.Open, true);
    }

    /// <summary>An archive with a password is read with the ZIP library, which undoes ZIP's own encryption; the data is read from its stream in place.</summary>
    private static IEnumerable<Unpacking> PasswordEntries(Stream input, string password)
    {
        using var zip = new ZipInputStream(input, s_names) { IsStreamOwner = false, Password = password };
        while (zip.GetNextEntry() is { } entry) yield return new(entry, () => zip, false);
    }

    /// <summary>Copies one entry to a file beside its destination and moves it there when complete; gives the run's new total.</summary>
    private static long WriteEntry(Stream data, string destination, byte[] buffer, long written, ZipSettings limits)
    {
        var temp = FileSystem.TemporaryNameBeside(destination);
        try
        {
            using (var output = FileSystem.OpenWrite(temp))
            {
                int read;
                while ((read = data.Read(buffer, 0, buffer.Length)) > 0)
                {
                    written += read;
                    if (written > limits.MaxUnpackedMegabytes * 1024L * 1024L)
                        throw new ZipLimitException($"the archive unpacks to more than {limits.MaxUnpackedMegabytes} MB (setting {ZipSettings.Section}:{nameof(ZipSettings.MaxUnpackedMegabytes)}).");
                    output.Write(buffer, 0, read);
                }
            }
            FileSystem.MoveFile(temp, destination);
            return written;
        }
        catch
        {
            FileSystem.TryDelete(temp);
            throw;
        }
    }

    /// <summary>
    /// Where an entry lands under <paramref name="root"/> (which ends with a separator), or null when it
    /// would land outside it: an absolute or drive name, or ".." parts that climb out. '\' counts as a separator.
    /// </summary>
    internal static string? Destination(string root, string entryName)
    {
        var name = entryName.Replace('\\', '/');
        if (name.StartsWith('/') || name.Contains('\0') || name.Length >= 2 && name[1] == ':' && char.IsAsciiLetter(name[0])) return null;
        var full = Path.GetFullPath(Path.Combine(root, name.Replace('/', Path.DirectorySeparatorChar)));
        if (Path.EndsInDirectorySeparator(full) && full == root) return null;
        return full.StartsWith(root, StringComparison.Ordinal) && full.Length > root.Length ? full : null;
    }

    private static string? Confined(string? full, string path, string prefix)
    {
        if (full is null) Log.Error($"{prefix}: the path '{path}' is not inside the app's folders.");
        return full;
    }

    private static bool Finished(Action<bool>? onFinished, bool result)
    {
        onFinished?.Invoke(result);
        return result;
    }
}
