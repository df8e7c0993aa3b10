using System.IO.Hashing;
using System.Text;

namespace Engine;

/// <summary>
/// Builds a bundle file. The output depends only on what is added and in which order: the same
/// input gives the same bytes. The first asset added is the bundle's main asset.
/// </summary>
public sealed class BundleArchiveWriter
{
    private readonly List<(string Path, BundleAssetKind Kind, byte[] Payload, string Metadata)> _assets = [];
    private readonly HashSet<string> _paths = new(StringComparer.OrdinalIgnoreCase);

    public BundleArchiveWriter(string bundleName)
    {
        CheckName(bundleName, "bundle name");
        BundleName = bundleName;
    }

    public string BundleName { get; }

    public int Count => _assets.Count;

    /// <summary>Adds an asset; paths are unique without regard to case.</summary>
    public void Add(string path, BundleAssetKind kind, ReadOnlySpan<byte> payload, string metadata = "") => AddKept(path, kind, payload.ToArray(), metadata);

    /// <summary>Adds an asset whose payload array the writer keeps instead of copying: the caller leaves it unchanged until the archive is written.</summary>
    public void AddKept(string path, BundleAssetKind kind, byte[] payload, string metadata = "")
    {
        CheckName(path, "asset path");
        if (!Enum.IsDefined(kind)) throw new ArgumentOutOfRangeException(nameof(kind), kind, $"Unknown asset kind for '{path}'.");
        ArgumentNullException.ThrowIfNull(payload);
        ArgumentNullException.ThrowIfNull(metadata);
        if (!_paths.Add(path)) throw new ArgumentException($"The bundle '{BundleName}' already has an asset '{path}'.", nameof(path));
        _assets.Add((path, kind, payload, metadata));
    }

    public byte[] ToArray()
    {
        using var output = new MemoryStream();
        WriteTo(output);
        return output.ToArray();
    }

    /// <summary>Writes the archive to <paramref name="output"/> as it goes, the trailer hashed along the way, so it is never held whole.</summary>
    public void WriteTo(Stream output)
    {
        ArgumentNullException.ThrowIfNull(output);
        var hash = new XxHash128();
        using var head = new MemoryStream();
        using (var w = new BinaryWriter(head, new UTF8Encoding(false), leaveOpen: true))
        {
            w.Write(BundleFormat.Magic);
            w.Write(BundleFormat.Version);
            w.Write((ushort)0);
            w.Write(BundleName);
            w.Write((uint)_assets.Count);

            // The table's size does not depend on the offsets (they are fixed-width), so it is measured first.
            var tableEnd = head.Position + _assets.Sum(a => RowLength(a.Path, a.Metadata));
            var offset = tableEnd;
            foreach (var a in _assets)
            {
                w.Write(a.Path);
                w.Write((byte)a.Kind);
                w.Write((ulong)offset);
                w.Write((ulong)a.Payload.Length);
                w.Write(a.Metadata);
                offset += a.Payload.Length;
            }
        }
        Write(head.GetBuffer().AsSpan(0, (int)head.Length));
        foreach (var a in _assets) Write(a.Payload);
        Span<byte> trailer = stackalloc byte[BundleFormat.ChecksumLength];
        hash.GetCurrentHash(trailer);
        output.Write(trailer);

        void Write(ReadOnlySpan<byte> bytes)
        {
            hash.Append(bytes);
            output.Write(bytes);
        }
    }

    /// <summary>Writes the bundle file in one step through the file seam.</summary>
    public void Save(string path) => FileSystem.WriteAtomically(path, ToArray());

    private static long RowLength(string path, string metadata) => StringLength(path) + 1 + 8 + 8 + StringLength(metadata);

    private static long StringLength(string s)
    {
        var bytes = Encoding.UTF8.GetByteCount(s);
        var prefix = 1;
        for (var v = (uint)bytes; v >= 0x80; v >>= 7) prefix++;
        return prefix + bytes;
    }

    private static void CheckName(string name, string what)
    {
        if (string.IsNullOrEmpty(name) || name.AsSpan().IndexOfAny('\r', '\n') >= 0)
            throw new ArgumentException($"The {what} '{name}' must be non-empty and on one line.");
    }
}
