using System.Globalization;
using System.Text;
using Engine;
using Halvic.ABSystem;

/// <summary>
/// Checks on what the update server sends, before any of it is used: the version number, the index, the
/// names in it and the bundles' bytes. Downloaded Lua runs, so nothing unchecked is ever taken.
/// </summary>
internal static class ServerFiles
{
    /// <summary>A decimal integer of zero or more, white space and a sign allowed (a byte-order mark skipped).</summary>
    public static bool TryParseVersion(byte[] bytes, out int version) =>
        int.TryParse(FileSystem.DecodeText(bytes), NumberStyles.Integer, CultureInfo.InvariantCulture, out version) && version >= 0;

    /// <summary>
    /// A bundle name a path may be built from: a plain file name, no folder part, not "." or "..", not
    /// rooted, no drive, no control characters.
    /// </summary>
    public static bool IsPlainName(string? name) =>
        !string.IsNullOrEmpty(name) && name is not ("." or "..") && !name.Any(char.IsControl)
        && name.AsSpan().IndexOfAny("/\\:") < 0 && !Path.IsPathRooted(name);

    /// <summary>Whether the bytes are those the record's hash (the SHA-1 of the bundle file) names.</summary>
    public static bool MatchesHash(byte[] bytes, AssetBundleData record) =>
        !string.IsNullOrEmpty(record.hash) && string.Equals(HashUtil.Get(bytes), record.hash, StringComparison.OrdinalIgnoreCase);

    /// <summary>Reads a server index (text format only). Null, with the reason, when it is not one or is damaged.</summary>
    public static AssetBundleDataReader? ReadIndex(byte[] bytes, out string? reason)
    {
        if (!FileSystem.DecodeText(bytes.AsSpan(0, Math.Min(bytes.Length, 8))).StartsWith(AssetBundleDataReader.TextMagic, StringComparison.Ordinal))
        {
            reason = "the index does not start with \"" + AssetBundleDataReader.TextMagic + "\"";
            return null;
        }
        var reader = new AssetBundleDataReader();
        try
        {
            reader.Read(new MemoryStream(bytes, writable: false));
        }
        catch (InvalidDataException e)
        {
            reason = "the index is damaged: " + e.Message;
            return null;
        }
        reason = null;
        return reader;
    }

    /// <summary>Drops, each with an error line, the records whose own or dependency names could reach outside the cache folder.</summary>
    public static void RefuseUnsafeRecords(AssetBundleDataReader index)
    {
        foreach (var record in index.infoMap.Values.ToList())
        {
            if (IsPlainName(record.fullName) && record.dependencies!.All(IsPlainName)) continue;
            Log.Error("Refused bundle record '" + Printable(record.debugName) + "': its name or a dependency name is not a plain file name.");
            index.infoMap.Remove(record.fullName!);
            foreach (var key in index.shortName2FullName.Where(k => k.Value == record.fullName).Select(k => k.Key).ToList())
                index.shortName2FullName.Remove(key);
        }
    }

    private static string Printable(string? text)
    {
        var builder = new StringBuilder();
        foreach (var c in text ?? "") builder.Append(char.IsControl(c) ? '?' : c);
        return builder.ToString();
    }
}
