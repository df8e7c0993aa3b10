public sealed class WeiXinSdkManager : SingletonComponent<WeiXinSdkManager>
{
}
