using System.Globalization;
using System.Text;
using LuaBinding;

namespace Halvic.ABSystem;

/// <summary>
/// The in-memory index of a set of bundles, read from a dependency file: records by bundle file name,
/// and lookup keys (asset-path tails here, short names in the binary form) to file names.
/// Filled by one <see cref="Read"/>; each file is read into a new reader. Format faults throw
/// <see cref="InvalidDataException"/>; the records read before the fault stay in the maps, unlinked.
/// </summary>
[LuaExport]
public class AssetBundleDataReader
{
    public const string TextMagic = "ABDT";

    public readonly Dictionary<string, AssetBundleData> infoMap = new(StringComparer.Ordinal);
    public readonly Dictionary<string, string> shortName2FullName = new(StringComparer.Ordinal);

    /// <summary>
    /// The reader for a packaged index of either format, chosen by its first four characters ("ABD" then
    /// 'T' for text, anything else for binary), with the stream set back to its start; null for a stream
    /// shorter than 5 bytes or with another start (a byte-order mark included). The stream must be seekable.
    /// </summary>
    public static AssetBundleDataReader? ForStream(Stream stream)
    {
        if (stream.Length < 5) return null;
        stream.Position = 0;
        Span<byte> head = stackalloc byte[4];
        stream.ReadExactly(head);
        stream.Position = 0;
        if (!head[..3].SequenceEqual("ABD"u8)) return null;
        return head[3] == (byte)'T' ? new AssetBundleDataReader() : new AssetBundleDataBinaryReader();
    }

    /// <summary>
    /// Reads a text index from the stream's position, links it and closes the stream. A stream whose
    /// first line does not start with "ABDT" is left open and nothing is read.
    /// </summary>
    public virtual void Read(Stream stream)
    {
        // The preamble of Encoding.UTF8 makes the reader skip a byte-order mark.
        var reader = new StreamReader(stream, Encoding.UTF8, detectEncodingFromByteOrderMarks: false, leaveOpen: true);
        var header = reader.ReadLine();
        if (header is null || !header.StartsWith(TextMagic, StringComparison.Ordinal)) return;
        using (stream)
        using (reader)
        {
            var line = 1;
            while (reader.ReadLine() is { Length: > 0 } debugName)
            {
                line++;
                var record = new AssetBundleData { debugName = debugName };
                record.fullName = reader.ReadLine() ?? throw new InvalidDataException($"The dependency file ends after the asset path '{debugName}' at line {line}: the record has no file name.");
                record.shortName = reader.ReadLine() ?? "";
                record.hash = reader.ReadLine() ?? "";
                record.compositeType = (AssetBundleExportType)ReadInteger(reader, line + 4, "kind");
                var count = ReadInteger(reader, line + 5, "dependency count");
                if (count < 0) throw new InvalidDataException($"The dependency count {count} at line {line + 5} is negative.");
                line += 5;

                // A file that ends inside the list keeps the names that are there.
                var dependencies = new List<string>();
                while (dependencies.Count < count && reader.ReadLine() is { } name) dependencies.Add(name);
                record.dependencies = [.. dependencies];
                reader.ReadLine();
                line += dependencies.Count + 1;

                AddPathKeys(debugName, record.fullName);
                infoMap[record.fullName] = record;
            }
        }
        Analyze();
    }

    public AssetBundleData? GetAssetBundleInfo(string? fullName) =>
        fullName is not null && infoMap.TryGetValue(fullName, out var record) ? record : null;

    /// <summary>The file name under the key exactly as given, no case folding.</summary>
    public string? GetFullName(string? key) =>
        key is not null && shortName2FullName.TryGetValue(key, out var fullName) ? fullName : null;

    /// <summary>The record of a file name or asset path, looked up in lower case.</summary>
    public AssetBundleData? GetAssetBundleInfoByShortName(string? name) =>
        name is null ? null : GetAssetBundleInfo(GetFullName(name.ToLowerInvariant()));

    /// <summary>Links every record to the records of its dependencies.</summary>
    public void Analyze()
    {
        foreach (var record in infoMap.Values) Analyze(record);
    }

    /// <summary>
    /// Links the record and every record it reaches. A record is flagged before its dependencies are
    /// visited, so cycles end; the walk keeps its own stack, so long chains cannot exhaust the thread's.
    /// </summary>
    public void Analyze(AssetBundleData? record)
    {
        var pending = new Stack<AssetBundleData>();
        if (record is not null) pending.Push(record);
        while (pending.TryPop(out var current))
        {
            if (current.isAnalyzed) continue;
            current.isAnalyzed = true;
            var names = current.dependencies ?? [];
            current.dependList = new AssetBundleData?[names.Length];
            for (var i = 0; i < names.Length; i++)
            {
                var dependency = GetAssetBundleInfo(names[i]);
                current.dependList[i] = dependency;
                if (dependency is not null) pending.Push(dependency);
            }
        }
    }

    /// <summary>Adds a key unless another record claimed it first.</summary>
    protected void AddKey(string key, string fullName) => shortName2FullName.TryAdd(key, fullName);

    /// <summary>Keys of an asset path: its lower-cased tails at each '/', runs of '/' acting as one ("Art/Ui/Main.Png" gives "art/ui/main.png", "ui/main.png", "main.png").</summary>
    private void AddPathKeys(string path, string fullName)
    {
        var tail = path;
        foreach (var piece in path.Split('/'))
        {
            AddKey(tail.ToLowerInvariant(), fullName);
            tail = tail[piece.Length..].TrimStart('/');
        }
    }

    private static int ReadInteger(StreamReader reader, int line, string what)
    {
        var text = reader.ReadLine();
        if (text is null) return 0;
        return int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value)
            ? value
            : throw new InvalidDataException($"The {what} '{text}' at line {line} of the dependency file is not a decimal integer.");
    }
}
