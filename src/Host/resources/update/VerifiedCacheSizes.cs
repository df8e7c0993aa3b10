using System.Globalization;
using System.Text;
using Engine;
using Halvic.ABSystem;

/// <summary>
/// The hash and size each cached bundle file had when its bytes were last checked, kept beside "cache.all"
/// so that a start does not read and hash the whole cache again: a file whose size and listed hash are
/// those recorded here is taken as checked. Lines are "name hash size"; a damaged or missing file only
/// means the bundles are hashed again.
/// </summary>
internal static class VerifiedCacheSizes
{
    public const string FileName = "cache.verified";

    private const int MaxLines = 100_000;

    public static Dictionary<string, (string Hash, long Size)> Read(string path)
    {
        var verified = new Dictionary<string, (string, long)>(StringComparer.Ordinal);
        try
        {
            if (!FileSystem.FileExists(path)) return verified;
            foreach (var line in FileSystem.ReadAllText(path).Split('\n').Take(MaxLines))
            {
                var parts = line.Split(' ');
                if (parts.Length == 3 && long.TryParse(parts[2], NumberStyles.None, CultureInfo.InvariantCulture, out var size))
                    verified[parts[0]] = (parts[1], size);
            }
        }
        catch (IOException e)
        {
            Log.Warning("\"" + FileName + "\" cannot be read; the cached bundles are hashed again: " + e.Message);
        }
        return verified;
    }

    /// <summary>Records the kept files with their current sizes; a failed write only costs a hash at the next start.</summary>
    public static void Write(string path, string folder, IEnumerable<AssetBundleData> kept)
    {
        var text = new StringBuilder();
        try
        {
            foreach (var record in kept)
            {
                var file = folder + "/" + record.fullName;
                if (string.IsNullOrEmpty(record.hash) || record.hash.Contains(' ') || !FileSystem.FileExists(file)) continue;
                text.Append(record.fullName).Append(' ').Append(record.hash).Append(' ')
                    .Append(FileSystem.FileLength(file).ToString(CultureInfo.InvariantCulture)).Append('\n');
            }
            FileSystem.WriteAtomically(path, text.ToString());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("\"" + FileName + "\" could not be written: " + e.Message);
        }
    }

    /// <summary>Whether the file was checked against <paramref name="hash"/> at its present size.</summary>
    public static bool IsVerified(Dictionary<string, (string Hash, long Size)> verified, string name, long size, string? hash) =>
        !string.IsNullOrEmpty(hash) && verified.TryGetValue(name, out var seen) && seen.Size == size && string.Equals(seen.Hash, hash, StringComparison.Ordinal);
}
