namespace Halvic.ABSystem;

public sealed class AssetBundleManager : SingletonComponent<AssetBundleManager>
{
}
