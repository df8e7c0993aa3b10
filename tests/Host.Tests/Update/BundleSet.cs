using System.Text;
using Engine;
using Halvic.ABSystem;

namespace Host.Tests.Update;

/// <summary>
/// Small bundle sets as the builder writes them: one text asset per bundle, "&lt;SHA-1 of the lower-cased
/// path&gt;.ab", an ABDT "dep.all" whose hashes are the SHA-1 of each bundle file, and "version.all".
/// </summary>
public static class BundleSet
{
    public sealed record Bundle(string Path, string Text, params string[] DependsOn);

    public static string FullName(string path) => HashUtil.Get(path.ToLowerInvariant()) + ".ab";

    public static byte[] BundleBytes(Bundle bundle)
    {
        var writer = new BundleArchiveWriter(FullName(bundle.Path));
        writer.Add(bundle.Path, BundleAssetKind.Text, Encoding.UTF8.GetBytes(bundle.Text));
        return writer.ToArray();
    }

    /// <summary>Writes the set into <paramref name="folder"/> and gives its records by asset path.</summary>
    public static Dictionary<string, AssetBundleData> Write(string folder, int version, params Bundle[] bundles)
    {
        Directory.CreateDirectory(folder);
        var records = new Dictionary<string, AssetBundleData>();
        foreach (var bundle in bundles)
        {
            var bytes = BundleBytes(bundle);
            File.WriteAllBytes(System.IO.Path.Combine(folder, FullName(bundle.Path)), bytes);
            records[bundle.Path] = new AssetBundleData
            {
                debugName = bundle.Path,
                fullName = FullName(bundle.Path),
                shortName = bundle.Path[(bundle.Path.LastIndexOf('/') + 1)..].ToLowerInvariant(),
                hash = HashUtil.Get(bytes),
                compositeType = AssetBundleExportType.Asset,
                dependencies = [.. bundle.DependsOn.Select(FullName)],
            };
        }
        WriteIndex(folder, records.Values);
        File.WriteAllText(System.IO.Path.Combine(folder, "version.all"), version.ToString(System.Globalization.CultureInfo.InvariantCulture));
        return records;
    }

    public static void WriteIndex(string folder, IEnumerable<AssetBundleData> records)
    {
        using var buffer = new MemoryStream();
        new AssetBundleDataWriter().Save(buffer, records);
        File.WriteAllBytes(System.IO.Path.Combine(folder, "dep.all"), buffer.ToArray());
    }

    /// <summary>The text of the bundle's one asset, or null when it did not open.</summary>
    public static string? TextOf(BundleArchive? archive)
    {
        if (archive is null) return null;
        var text = (archive.MainAsset as TextAsset)?.Text;
        archive.Unload(true);
        return text;
    }
}
