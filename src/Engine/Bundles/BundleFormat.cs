using System.Buffers.Binary;
using System.Text;

namespace Engine;

/// <summary>
/// The bundle file, little-endian, strings as a 7-bit-encoded byte length and UTF-8 (the
/// <see cref="BinaryWriter"/> form):
/// "HXB1", u16 version, u16 flags (none defined), string bundle name, u32 asset count;
/// per asset: string path, u8 kind, u64 payload offset, u64 payload length, string metadata JSON;
/// the payloads; then the check of everything before it. Version 2 (written) ends with the XxHash128 of
/// the body (<see cref="BundleChecksum"/>): the trailer guards against damage, not forgery (a download is
/// held to the SHA-1 its index records), and it hashes at memory speed on one core. Version 1 ends with <see cref="BundleHash"/>'s
/// SHA-256 tree and still opens.
/// </summary>
internal static class BundleFormat
{
    public static ReadOnlySpan<byte> Magic => "HXB1"u8;
    public const ushort Version = 2;
    private const ushort Sha256Version = 1;
    // An XxHash128 digest.
    public const int ChecksumLength = 16;

    // Magic and version: enough to know which trailer follows.
    private const int Head = 4 + 2;
    // Magic, version, flags, an empty name, a zero count.
    private const int SmallestHeader = 4 + 2 + 2 + 1 + 4;
    // An empty path, kind, offset, length, empty metadata.
    private const int SmallestRow = 1 + 1 + 8 + 8 + 1;

    public sealed record Contents(string Name, BundleEntry[] Entries);

    // Small enough that a chunk is still in the core's cache when it is hashed, large enough that reads stay few.
    internal const int ReadChunk = 256 << 10;

    /// <summary>The trailer's length for a format version; 0 for a version this build does not read.</summary>
    private static int TrailerLength(ushort version) => version switch
    {
        Version => ChecksumLength,
        Sha256Version => BundleHash.Length,
        _ => 0,
    };

    /// <summary>Checks and parses an archive held in memory; null with the reason when it is not a valid one.</summary>
    public static Contents? FromBytes(byte[] bytes, out string? error)
    {
        if (ReadHead(bytes, bytes.Length, out error) is not { } version) return null;
        var bodyLength = bytes.Length - TrailerLength(version);
        Span<byte> checksum = stackalloc byte[ChecksumLength];
        if (version == Version) BundleChecksum.Hash(bytes.AsSpan(0, bodyLength), checksum);
        return Check(bytes, version, version == Version ? checksum : BundleHash.Compute(bytes, bodyLength), out error);
    }

    /// <summary>
    /// Reads a whole archive file and checks it in the same pass: each chunk is hashed as soon as it is read,
    /// while it is still in the cache. Null with the reason when it is not a valid one.
    /// </summary>
    public static Contents? FromFile(string path, out byte[]? bytes, out string? error)
    {
        bytes = null;
        try
        {
            using var stream = FileSystem.OpenRead(path);
            var length = stream.Length;
            if (length > Array.MaxLength) return Fail($"it is {length} bytes long, too large for a bundle", out error);
            // Every byte is read over before anything looks at it: zeroing the array first costs as much as hashing it.
            var data = GC.AllocateUninitializedArray<byte>((int)length);
            // The first chunk, read straight into place, tells the version and so the trailer.
            var first = (int)Math.Min(ReadChunk, length);
            if (stream.ReadAtLeast(data.AsSpan(0, first), first, throwOnEndOfStream: false) < first)
                return Fail($"the file ended before its {length} bytes were read", out error);
            if (ReadHead(data, length, out error) is not { } version) return null;
            Span<byte> checksum = stackalloc byte[ChecksumLength];
            ReadOnlySpan<byte> check = version == Version
                ? ReadAndChecksum(stream, data, first, checksum) ? checksum : default
                : ReadAndHashBlocks(stream, data, first);
            if (check.IsEmpty) return Fail($"the file ended before its {length} bytes were read", out error);
            var contents = Check(data, version, check, out error);
            if (contents is not null) bytes = data;
            return contents;
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return Fail("the file does not exist", out error);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Fail($"it could not be read ({e.Message})", out error);
        }
    }

    /// <summary>The format version of an archive whose first bytes are in <paramref name="data"/>; null with the reason when it cannot be one.</summary>
    private static ushort? ReadHead(byte[] data, long length, out string? error)
    {
        if (length < Head || !data.AsSpan(0, 4).SequenceEqual(Magic))
        {
            error = length < SmallestHeader ? $"it is {length} bytes long, too short for a bundle" : "it does not start with the bundle mark \"HXB1\"";
            return null;
        }
        var version = BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(4));
        var trailer = TrailerLength(version);
        error = trailer == 0 ? $"its format version {version} is not supported (this build reads {Sha256Version} and {Version})"
            : length < SmallestHeader + trailer ? $"it is {length} bytes long, too short for a bundle"
            : null;
        return error is null ? version : null;
    }

    /// <summary>
    /// Fills the rest of <paramref name="data"/> (the first <paramref name="read"/> bytes are in) from the stream,
    /// hashing the body chunk by chunk into <paramref name="checksum"/>; false when the stream ends early.
    /// A file read in one go is hashed in one call, which skips the incremental checksum's set-up.
    /// </summary>
    private static bool ReadAndChecksum(Stream stream, byte[] data, int read, Span<byte> checksum)
    {
        var body = data.AsSpan(0, data.Length - ChecksumLength);
        if (read == data.Length)
        {
            BundleChecksum.Hash(body, checksum);
            return true;
        }
        var hash = new BundleChecksum(body.Length);
        for (var at = read; ; )
        {
            if (at == data.Length)
            {
                hash.Finish(body, checksum);
                return true;
            }
            hash.Append(body, Math.Min(at, body.Length));
            var n = stream.Read(data, at, Math.Min(ReadChunk, data.Length - at));
            if (n == 0) return false;
            at += n;
        }
    }

    /// <summary>
    /// Fills the rest of <paramref name="data"/> (the first <paramref name="read"/> bytes are in) from the stream
    /// and returns a version 1 body's trailer, or null when the stream ends early. A file read in one go is
    /// hashed on all cores afterwards; a longer one has each block hashed by a task as soon as it is in, so
    /// hashing runs alongside the reading.
    /// </summary>
    private static byte[]? ReadAndHashBlocks(Stream stream, byte[] data, int read)
    {
        var bodyLength = data.Length - BundleHash.Length;
        if (read == data.Length) return BundleHash.Compute(data, bodyLength);
        var digests = new byte[BundleHash.BlockCount(bodyLength) * BundleHash.Length];
        var hashing = new List<Task>();
        try
        {
            var hashed = 0;
            for (var at = read; ; )
            {
                // Blocks now complete (the last one once the whole body is in) go to the hashing tasks.
                for (; hashed * (long)BundleHash.BlockSize < bodyLength && Math.Min((hashed + 1) * (long)BundleHash.BlockSize, bodyLength) <= at; hashed++)
                {
                    var block = hashed;
                    hashing.Add(Task.Run(() => BundleHash.HashBlock(data, bodyLength, block, digests)));
                }
                if (at == data.Length) break;
                var n = stream.Read(data, at, Math.Min(ReadChunk, data.Length - at));
                if (n == 0) return null;
                at += n;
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

    private static Contents? Check(byte[] bytes, ushort version, ReadOnlySpan<byte> bodyHash, out string? error)
    {
        var bodyEnd = bytes.Length - TrailerLength(version);
        if (!bodyHash.SequenceEqual(bytes.AsSpan(bodyEnd)))
            return Fail($"its {(version == Version ? "checksum" : "SHA-256 check")} does not match (the file is truncated or damaged)", out error);
        return ParseVerified(bytes, bodyEnd, out error);
    }

    /// <summary>Parses the body of an archive whose trailer was already checked.</summary>
    private static Contents? ParseVerified(byte[] bytes, int bodyEnd, out string? error)
    {
        try
        {
            using var reader = new BinaryReader(new MemoryStream(bytes, 0, bodyEnd, writable: false), Encoding.UTF8);
            reader.ReadBytes(4);
            reader.ReadUInt16();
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
