using Engine;
using LuaBinding;

namespace Halvic.ABSystem;

/// <summary>
/// Where bundle files live: the package's "AssetBundles" folder (read-only, shipped with the program)
/// and the bundle cache folder in the persistent data, where the hot update puts newer copies.
/// </summary>
[LuaExport]
public class AssetBundlePathResolver
{
    /// <summary>The resolver made last.</summary>
    public static AssetBundlePathResolver? instance;

    public AssetBundlePathResolver()
    {
        instance = this;
    }

    public virtual string BundleSaveDirName => "AssetBundles";

    public virtual string DependFileName => "dep.all";

    public virtual string VersionDepAll => "version.all";

    /// <summary>
    /// The packaged file "{package}/AssetBundles/{path}"; with <paramref name="forWWW"/>, as the file URL
    /// the web request reads. The desktop package is a plain folder, not an archive.
    /// </summary>
    public virtual string GetBundleSourceFile(string path, bool forWWW)
    {
        var file = Path.Combine(AppFolders.PackagePath, BundleSaveDirName, path);
        return forWWW ? new Uri(file).AbsoluteUri : file;
    }

    /// <summary>The bundle cache folder, created when missing.</summary>
    public virtual string BundleCacheDir
    {
        get
        {
            var dir = AppFolders.PersistentDataPath + "/" + BundleSaveDirName;
            FileSystem.CreateDirectory(dir);
            return dir;
        }
    }
}
