public sealed class LoadAssetBundleManager : SingletonComponent<LoadAssetBundleManager>
{
}
