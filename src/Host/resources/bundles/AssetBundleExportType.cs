using LuaBinding;

namespace Halvic.ABSystem;

/// <summary>Kind of a bundle as the build wrote it; bit flags, RootAsset being Root and Asset together.</summary>
[LuaExport]
public enum AssetBundleExportType
{
    Asset = 1,
    Root = 2,
    Standalone = 4,
    RootAsset = 3,
}
