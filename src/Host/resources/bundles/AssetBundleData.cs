using LuaBinding;

namespace Halvic.ABSystem;

/// <summary>One record of a dependency file: a bundle, where it came from and the bundles it needs.</summary>
[LuaExport]
public class AssetBundleData
{
    /// <summary>Short name as the build wrote it; the lookup key of the binary format only.</summary>
    public string? shortName;

    /// <summary>The bundle's file name in the package and in the cache folder; the key of the record map.</summary>
    public string? fullName;

    /// <summary>Content hash as the build wrote it; only compared for equality.</summary>
    public string? hash;

    /// <summary>The '/'-separated asset path the bundle was built from; the text format's lookup keys come from it.</summary>
    public string? debugName;

    public AssetBundleExportType compositeType;

    /// <summary>File names of the bundles this one needs, in file order.</summary>
    public string[]? dependencies;

    public bool isAnalyzed;

    /// <summary>After linking: the record of each entry of <see cref="dependencies"/>, null where the index has none.</summary>
    public AssetBundleData?[]? dependList;
}
