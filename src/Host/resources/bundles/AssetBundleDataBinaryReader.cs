using System.Text;
using LuaBinding;

namespace Halvic.ABSystem;

/// <summary>
/// Reads the binary index "ABDB": int32 little-endian, strings as a varint byte length and UTF-8.
/// "ABDB", N, N names; then records to the end of the stream: debugName, file-name index, shortName,
/// hash, kind, dependency count n, n name indices. The short name, exactly as stored, is the only key.
/// </summary>
[LuaExport]
public class AssetBundleDataBinaryReader : AssetBundleDataReader
{
    public const string BinaryMagic = "ABDB";

    public override void Read(Stream stream)
    {
        if (stream.Length < 4) return;
        var reader = new BinaryReader(stream, Encoding.UTF8, leaveOpen: true);
        if (!reader.ReadBytes(4).AsSpan().SequenceEqual("ABDB"u8)) return;
        using (stream)
        using (reader)
        {
            try
            {
                var names = new string[ReadCount(reader, 1, "name table")];
                for (var i = 0; i < names.Length; i++) names[i] = ReadName(reader);
                while (stream.Position < stream.Length)
                {
                    var record = new AssetBundleData { debugName = ReadName(reader) };
                    record.fullName = Lookup(names, reader.ReadInt32());
                    record.shortName = ReadName(reader);
                    record.hash = ReadName(reader);
                    record.compositeType = (AssetBundleExportType)reader.ReadInt32();
                    record.dependencies = new string[ReadCount(reader, 4, "dependency list")];
                    for (var i = 0; i < record.dependencies.Length; i++) record.dependencies[i] = Lookup(names, reader.ReadInt32());
                    AddKey(record.shortName, record.fullName);
                    infoMap[record.fullName] = record;
                }
            }
            catch (EndOfStreamException)
            {
                throw new InvalidDataException($"The binary dependency file ends inside a record ({stream.Length} bytes).");
            }
            catch (FormatException e)
            {
                throw new InvalidDataException($"The binary dependency file has a bad string length: {e.Message}");
            }
        }
        Analyze();
    }

    /// <summary>A count that the rest of the stream can hold at <paramref name="bytesEach"/> bytes an entry, so a bad one cannot ask for a huge array.</summary>
    private static int ReadCount(BinaryReader reader, int bytesEach, string what)
    {
        var count = reader.ReadInt32();
        var remaining = reader.BaseStream.Length - reader.BaseStream.Position;
        if (count < 0 || count > remaining / bytesEach)
            throw new InvalidDataException($"The {what} count {count} of the binary dependency file does not fit in its remaining {remaining} bytes.");
        return count;
    }

    /// <summary>Names go to file paths and to the line-based format: a line break in one is a fault of the file.</summary>
    private static string ReadName(BinaryReader reader)
    {
        // BinaryReader.ReadString throws a bare IOException for a negative length: the length is checked here.
        var length = reader.Read7BitEncodedInt();
        var remaining = reader.BaseStream.Length - reader.BaseStream.Position;
        if (length < 0 || length > remaining)
            throw new InvalidDataException($"The binary dependency file has a string of {length} bytes where {remaining} remain.");
        var text = Encoding.UTF8.GetString(reader.ReadBytes(length));
        return text.AsSpan().IndexOfAny('\r', '\n') < 0
            ? text
            : throw new InvalidDataException($"The binary dependency file holds a name with a line break: '{text.ReplaceLineEndings(" ")}'.");
    }

    private static string Lookup(string[] names, int index) =>
        (uint)index < (uint)names.Length
            ? names[index]
            : throw new InvalidDataException($"The name index {index} of the binary dependency file is outside its table of {names.Length}.");
}
