using System.Text;

namespace Engine;

/// <summary>
/// The one file seam: every file the engine and the host touch goes through <see cref="Current"/>.
/// Text is UTF-8 without a byte-order mark; a mark at the start of a read file is skipped.
/// </summary>
public static class FileSystem
{
    private static readonly UTF8Encoding s_utf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: false);

    public static IFileSystem Current { get; set; } = new DiskFileSystem();

    public static bool FileExists(string path) => Current.FileExists(path);
    public static bool DirectoryExists(string path) => Current.DirectoryExists(path);
    public static long FileLength(string path) => Current.FileLength(path);
    public static Stream OpenRead(string path) => Current.OpenRead(path);
    public static Stream OpenWrite(string path) => Current.OpenWrite(path);
    public static Stream OpenAppend(string path) => Current.OpenAppend(path);
    public static void DeleteFile(string path) => Current.DeleteFile(path);
    public static void MoveFile(string source, string destination) => Current.MoveFile(source, destination);
    public static void CreateDirectory(string path) => Current.CreateDirectory(path);
    public static IReadOnlyList<string> EnumerateFiles(string directory, string searchPattern) => Current.EnumerateFiles(directory, searchPattern);

    public static byte[] ReadAllBytes(string path)
    {
        using var stream = Current.OpenRead(path);
        return ReadToEnd(stream);
    }

    public static string ReadAllText(string path) => DecodeText(ReadAllBytes(path));

    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes)
    {
        using var stream = Current.OpenWrite(path);
        stream.Write(bytes);
    }

    public static void WriteAllText(string path, string text) => WriteAllBytes(path, s_utf8.GetBytes(text));

    public static void AppendAllText(string path, string text)
    {
        using var stream = Current.OpenAppend(path);
        stream.Write(s_utf8.GetBytes(text));
    }

    /// <summary>
    /// Replaces the file in one step: the bytes go to a temporary file in the same folder, are
    /// flushed to the disk, and the temporary file is then moved over the target. A failure at any
    /// point leaves the old file as it was and no temporary file behind.
    /// </summary>
    public static void WriteAtomically(string path, ReadOnlySpan<byte> bytes)
    {
        var temp = TemporaryNameBeside(path);
        try
        {
            using (var stream = Current.OpenWrite(temp))
            {
                stream.Write(bytes);
                if (stream is FileStream file) file.Flush(flushToDisk: true);
                else stream.Flush();
            }
            Current.MoveFile(temp, path);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    public static void WriteAtomically(string path, string text) => WriteAtomically(path, s_utf8.GetBytes(text));

    /// <summary>A name in the target's folder that no other writer uses, for a file that is moved into place when complete.</summary>
    public static string TemporaryNameBeside(string path)
    {
        var full = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(full) ?? throw new ArgumentException($"The path '{path}' has no folder.", nameof(path));
        return Path.Combine(folder, $".{Path.GetFileName(full)}.{Guid.NewGuid():N}.tmp");
    }

    /// <summary>Deletes a file while already handling a failure: a second failure must not hide the first.</summary>
    public static void TryDelete(string path)
    {
        try { Current.DeleteFile(path); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    /// <summary>UTF-8 text with a leading byte-order mark skipped.</summary>
    public static string DecodeText(ReadOnlySpan<byte> bytes)
    {
        if (bytes.StartsWith(Encoding.UTF8.Preamble)) bytes = bytes[3..];
        return s_utf8.GetString(bytes);
    }

    /// <summary>Reads a whole stream; streams that know their length are read straight into one array.</summary>
    private static byte[] ReadToEnd(Stream stream)
    {
        if (stream.CanSeek)
        {
            var length = stream.Length - stream.Position;
            if (length > Array.MaxLength) throw new IOException($"The file is too large to read at once ({length} bytes).");
            var bytes = new byte[length];
            stream.ReadExactly(bytes);
            return bytes;
        }
        using var buffer = new MemoryStream();
        stream.CopyTo(buffer);
        return buffer.ToArray();
    }
}
