namespace Engine;

/// <summary>One row of a bundle's asset table. The offset counts from the start of the archive.</summary>
public sealed record BundleEntry(string Path, BundleAssetKind Kind, long Offset, long Length, string Metadata)
{
    /// <summary>The last part of the path: "Assets/Ui/Main.prefab" gives "Main.prefab".</summary>
    public string FileName => Path[(Path.LastIndexOf('/') + 1)..];

    /// <summary>The name loaded assets get: the file name without its last extension ("Main", "Main.lua").</summary>
    public string AssetName => System.IO.Path.GetFileNameWithoutExtension(FileName);
}
