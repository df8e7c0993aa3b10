using System.Text;
using Engine;
using Halvic.ABSystem;

/// <summary>Writes dependency files in the text format "ABDT" (UTF-8 without a byte-order mark, LF line ends).</summary>
public class AssetBundleDataWriter
{
    public const string Separator = "<------------->";

    /// <summary>Writes the file in one step: a failure leaves an existing file as it was. I/O errors reach the caller.</summary>
    public void Save(string path, IEnumerable<AssetBundleData> records)
    {
        using var buffer = new MemoryStream();
        Save(buffer, records);
        FileSystem.WriteAtomically(path, buffer.ToArray());
    }

    /// <summary>
    /// Writes the records in order and closes the stream. Every record needs its dependencies, and no
    /// field may hold a line break (it would split the record); either fault throws before anything is written.
    /// </summary>
    public virtual void Save(Stream stream, IEnumerable<AssetBundleData> records)
    {
        var list = records.ToList();
        foreach (var record in list) Check(record);
        using var writer = new StreamWriter(stream, new UTF8Encoding(false)) { NewLine = "\n" };
        writer.WriteLine(AssetBundleDataReader.TextMagic);
        foreach (var record in list)
        {
            writer.WriteLine(record.debugName);
            writer.WriteLine(record.fullName);
            writer.WriteLine(record.shortName);
            writer.WriteLine(record.hash);
            writer.WriteLine((int)record.compositeType);
            writer.WriteLine(record.dependencies!.Length);
            foreach (var name in record.dependencies) writer.WriteLine(name);
            writer.WriteLine(Separator);
        }
    }

    private static void Check(AssetBundleData record)
    {
        if (record.dependencies is null)
            throw new ArgumentException($"The record '{record.debugName}' has no dependency list.", nameof(record));
        string?[] texts = [record.debugName, record.fullName, record.shortName, record.hash, .. record.dependencies];
        if (texts.FirstOrDefault(t => t is not null && t.AsSpan().IndexOfAny('\r', '\n') >= 0) is { } bad)
            throw new ArgumentException($"The record '{record.debugName?.ReplaceLineEndings(" ")}' has a line break in '{bad.ReplaceLineEndings(" ")}'.", nameof(record));
    }
}
