using Engine;
using LuaBinding;

namespace App;

/// <summary>
/// What the host does not yet wire for itself and the sample needs: the list type of a speech result's
/// words (read through its "ToArray"), and templates from the bundles finding the assets they name
/// (built-in resources first, then the bundles). Each line goes once the host does it.
/// </summary>
internal static class HostWiring
{
    public static void Install()
    {
        LuaExports.Register(typeof(List<Skegn.WordModel>));
        ObjectTemplate.AssetResolver = static (name, type) => Resources.Load(name, type) ?? LoadAssetBundleManager.Load(name, type);
    }
}
