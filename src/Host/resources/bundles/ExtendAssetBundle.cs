using Engine;
using LuaBinding;

/// <summary>Takes a bundle's first asset, the one named first in its list of asset names.</summary>
[LuaExport]
public static class ExtendAssetBundle
{
    public static Asset? LoadAsset(this BundleArchive bundle, Type type)
    {
        var names = bundle.GetAllAssetNames();
        if (names.Length > 0) return bundle.LoadAsset(names[0], type);
        Log.Error($"The bundle '{bundle.Name}' holds no asset.");
        return null;
    }

    public static T? LoadAsset<T>(this BundleArchive bundle) where T : Asset => (T?)LoadAsset(bundle, typeof(T));
}
