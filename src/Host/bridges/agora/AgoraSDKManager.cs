public sealed class AgoraSDKManager : SingletonComponent<AgoraSDKManager>
{
}
