public sealed class UpdateAssetBundleManager : SingletonComponent<UpdateAssetBundleManager>
{
}
