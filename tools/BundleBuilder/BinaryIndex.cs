using System.Text;
using Halvic.ABSystem;

namespace BundleBuilder;

/// <summary>
/// Writes the binary index "ABDB": "ABDB", int32 N, N names (the file names, in order of first use);
/// then per record: debugName, file-name index, shortName, hash, kind, dependency count, dependency indices.
/// Integers are 32-bit little-endian; strings a varint byte length and UTF-8, as <see cref="BinaryWriter"/> writes them.
/// </summary>
public static class BinaryIndex
{
    public static void Save(Stream stream, IReadOnlyList<AssetBundleData> records)
    {
        var names = new List<string>();
        var indices = new Dictionary<string, int>(StringComparer.Ordinal);
        int IndexOf(string name)
        {
            if (!indices.TryGetValue(name, out var i))
            {
                indices[name] = i = names.Count;
                names.Add(name);
            }
            return i;
        }
        var rows = records.Select(r => (Record: r, Full: IndexOf(r.fullName!), Deps: r.dependencies!.Select(IndexOf).ToArray())).ToList();

        using var w = new BinaryWriter(stream, new UTF8Encoding(false), leaveOpen: true);
        w.Write("ABDB"u8);
        w.Write(names.Count);
        foreach (var name in names) w.Write(name);
        foreach (var (record, full, deps) in rows)
        {
            w.Write(record.debugName!);
            w.Write(full);
            w.Write(record.shortName!);
            w.Write(record.hash!);
            w.Write((int)record.compositeType);
            w.Write(deps.Length);
            foreach (var d in deps) w.Write(d);
        }
    }
}
