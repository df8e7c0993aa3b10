using System.Text;

namespace Engine;

/// <summary>
/// The bundle file, little-endian, strings as a 7-bit-encoded byte length and UTF-8 (the
/// <see cref="BinaryWriter"/> form):
/// "HXB1", u16 version, u16 flags (none defined), string bundle name, u32 asset count;
/// per asset: string path, u8 kind, u64 payload offset, u64 payload length, string metadata JSON;
/// the payloads; then the check of everything before it (<see cref="BundleHash"/>).
/// </summary>
internal static class BundleFormat
{
    public static ReadOnlySpan<byte> Magic => "HXB1"u8;
    public const ushort Version = 1;
    public const int TrailerLength = BundleHash.Length;

    // Magic, version, flags, an empty name, a zero count.
    private const int SmallestHeader = 4 + 2 + 2 + 1 + 4;
    // An empty path, kind, offset, length, empty metadata.
    private const int SmallestRow = 1 + 1 + 8 + 8 + 1;

    public sealed record Contents(string Name, BundleEntry[] Entries);

    private const int ReadChunk = 1 << 20;

    /// <summary>Checks and parses an archive held in memory; null with the reason when it is not a valid one.</summary>
    public static Contents? FromBytes(byte[] bytes, out string? error)
    {
        if (bytes.Length < SmallestHeader + TrailerLength) return Fail($"it is {bytes.Length} bytes long, too short for a bundle", out error);
        return Check(bytes, BundleHash.Compute(bytes, bytes.Length - TrailerLength), out error);
    }

    /// <summary>
    /// Reads a whole archive file and checks it in the same pass: each block is handed to a hashing task
    /// as soon as it is read. Null with the reason when it is not a valid one.
    /// </summary>
    public static Contents? FromFile(string path, out byte[]? bytes, out string? error)
    {
        bytes = null;
        try
        {
            if (!FileSystem.FileExists(path)) return Fail("the file does not exist", out error);
            using var stream = FileSystem.OpenRead(path);
            var length = stream.Length;
            if (length > Array.MaxLength) return Fail($"it is {length} bytes long, too large for a bundle", out error);
            if (length < SmallestHeader + TrailerLength) return Fail($"it is {length} bytes long, too short for a bundle", out error);
            var data = new byte[length];
            var trailer = ReadAndHash(stream, data);
            if (trailer is null) return Fail($"the file ended before its {length} bytes were read", out error);
            var contents = Check(data, trailer, out error);
            if (contents is not null) bytes = data;
            return contents;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Fail($"it could not be read ({e.Message})", out error);
        }
    }

    /// <summary>
    /// Fills <paramref name="data"/> from the stream and returns the body's trailer, or null when the stream ends early.
    /// A file read in one go is hashed on all cores afterwards; a longer one has each block hashed by a
    /// task as soon as it is in, so hashing runs alongside the reading.
    /// </summary>
    private static byte[]? ReadAndHash(Stream stream, byte[] data)
    {
        var bodyLength = data.Length - TrailerLength;
        if (data.Length <= ReadChunk)
        {
            if (stream.ReadAtLeast(data, data.Length, throwOnEndOfStream: false) < data.Length) return null;
            return BundleHash.Compute(data, bodyLength);
        }
        var digests = new byte[BundleHash.BlockCount(bodyLength) * BundleHash.Length];
        var hashing = new List<Task>();
        try
        {
            var hashed = 0;
            for (var at = 0; at < data.Length;)
            {
                var n = stream.Read(data, at, Math.Min(ReadChunk, data.Length - at));
                if (n == 0) return null;
                at += n;
                // Blocks now complete (the last one once the whole body is in) go to the hashing tasks.
                for (; hashed * (long)BundleHash.BlockSize < bodyLength && Math.Min((hashed + 1) * (long)BundleHash.BlockSize, bodyLength) <= at; hashed++)
                {
                    var block = hashed;
                    hashing.Add(Task.Run(() => BundleHash.HashBlock(data, bodyLength, block, digests)));
                }
            }
        }
        finally
        {
            // Hashing blocks already in memory: it ends, so it needs no time-out.
#pragma warning disable RS0030
            Task.WaitAll(hashing);
#pragma warning restore RS0030
        }
        return BundleHash.Root(digests);
    }

    private static Contents? Check(byte[] bytes, ReadOnlySpan<byte> bodyHash, out string? error)
    {
        if (!bytes.AsSpan(0, 4).SequenceEqual(Magic)) return Fail("it does not start with the bundle mark \"HXB1\"", out error);
        var bodyEnd = bytes.Length - TrailerLength;
        if (!bodyHash.SequenceEqual(bytes.AsSpan(bodyEnd))) return Fail("its SHA-256 check does not match (the file is truncated or damaged)", out error);
        return ParseVerified(bytes, bodyEnd, out error);
    }

    /// <summary>Parses the body of an archive whose trailer was already checked.</summary>
    private static Contents? ParseVerified(byte[] bytes, int bodyEnd, out string? error)
    {
        try
        {
            using var reader = new BinaryReader(new MemoryStream(bytes, 0, bodyEnd, writable: false), Encoding.UTF8);
            reader.ReadBytes(4);
            var version = reader.ReadUInt16();
            if (version != Version) return Fail($"its format version {version} is not supported (this build reads {Version})", out error);
            var flags = reader.ReadUInt16();
            if (flags != 0) return Fail($"it has unknown flags 0x{flags:x4}", out error);
            var name = reader.ReadString();
            if (name.Length == 0) return Fail("its bundle name is empty", out error);
            var count = reader.ReadUInt32();
            if (count > (bodyEnd - reader.BaseStream.Position) / SmallestRow) return Fail($"its asset count {count} does not fit in the file", out error);

            var entries = new BundleEntry[count];
            var seen = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
            for (var i = 0; i < count; i++)
            {
                var path = reader.ReadString();
                var kind = (BundleAssetKind)reader.ReadByte();
                var offset = reader.ReadUInt64();
                var size = reader.ReadUInt64();
                var metadata = reader.ReadString();
                if (path.Length == 0) return Fail($"asset {i} has an empty name", out error);
                if (!seen.Add(path)) return Fail($"the asset name '{path}' appears twice", out error);
                if (!Enum.IsDefined(kind)) return Fail($"the asset '{path}' has the unknown kind {(byte)kind}", out error);
                entries[i] = new BundleEntry(path, kind, (long)Math.Min(offset, long.MaxValue), (long)Math.Min(size, long.MaxValue), metadata);
            }
            var payloadStart = reader.BaseStream.Position;
            foreach (var e in entries)
                if (e.Offset < payloadStart || e.Length > bodyEnd - e.Offset)
                    return Fail($"the payload of '{e.Path}' lies outside the payload area", out error);
            error = null;
            return new Contents(name, entries);
        }
        catch (EndOfStreamException)
        {
            return Fail("its asset table runs past the end of the file", out error);
        }
        catch (Exception e) when (e is FormatException or DecoderFallbackException or IOException)
        {
            return Fail($"its asset table is malformed ({e.Message})", out error);
        }
    }

    private static Contents? Fail(string reason, out string? error)
    {
        error = reason;
        return null;
    }
}
