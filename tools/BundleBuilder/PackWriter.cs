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

    public static byte[] Write(string contentDir, string folder)
    {
        var files = ContentPaths.FilesUnder(contentDir, folder).ToList();
        if (files.Count == 0) throw new BuildException($"The pack folder '{folder}' holds no file.");
        var bytes = new MemoryStream();
        using (var zip = new ZipArchive(bytes, ZipArchiveMode.Create, leaveOpen: true))
            foreach (var file in files)
            {
                var entry = zip.CreateEntry(file[(folder.Length + 1)..], CompressionLevel.Optimal);
                entry.LastWriteTime = s_entryTime;
                using var stream = entry.Open();
                stream.Write(File.ReadAllBytes(ContentPaths.Full(contentDir, file)));
            }
        return bytes.ToArray();
    }
}
