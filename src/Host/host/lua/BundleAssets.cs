using Engine;

/// <summary>
/// The asset bundles as the module searcher and the template search reach them: the asset loader by
/// short name. Tests put loaders of their own in place.
/// </summary>
internal static class BundleAssets
{
    public static Func<string, Type, Asset?> Load { get; set; } = static (name, type) => LoadAssetBundleManager.Load(name, type);

    public static Action<string, Type, Action<Asset?>> LoadAsync { get; set; } =
        static (name, type, done) => LoadAssetBundleManager.LoadAsync(name, type, done);
}
