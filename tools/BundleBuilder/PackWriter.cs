using System.IO.Compression;

namespace BundleBuilder;

/// <summary>
/// A content folder marked as a pack becomes "&lt;folder name&gt;.zip": its files, sub-folders included,
/// named relative to the folder, in ordinal order and with one fixed time, so the same content gives the same bytes.
/// </summary>
public static class PackWriter
{
    private static readonly DateTimeOffset s_entryTime = new(1980, 1, 1, 0, 0, 0, TimeSpan.Zero);

    public static string FileNameOf(string folder) => folder[(folder.LastIndexOf('/') + 1)..] + ".zip";

    /// <summary>The files the pack of <paramref name="folder"/> holds; a pack of no file is refused.</summary>
    public static List<string> FilesOf(string contentDir, string folder)
    {
        var files = ContentPaths.FilesUnder(contentDir, folder).ToList();
        return files.Count > 0 ? files : throw new BuildException($"The pack folder '{folder}' holds no file.");
    }

    /// <summary>Writes the archive to <paramref name="output"/> one file at a time.</summary>
    public static void Write(string contentDir, string folder, Stream output)
    {
        var files = FilesOf(contentDir, folder);
        using var zip = new ZipArchive(output, ZipArchiveMode.Create, leaveOpen: true);
        foreach (var file in files)
        {
            var entry = zip.CreateEntry(file[(folder.Length + 1)..], CompressionLevel.Optimal);
            entry.LastWriteTime = s_entryTime;
            using var stream = entry.Open();
            using var source = File.OpenRead(ContentPaths.Full(contentDir, file));
            source.CopyTo(stream);
        }
    }
}
