using Engine;

/// <summary>
/// The app's own classes in declaration order, as the class registry reports them. The start-up walk
/// creates the managers among them in this order; the order is part of the app's contract.
/// </summary>
public static class AppClasses
{
    public static readonly Type[] Managers =
    [
        typeof(Halvic.ABSystem.AssetBundleManager),
        typeof(LoadAssetBundleManager),
        typeof(UpdateAssetBundleManager),
        typeof(Logger),
        typeof(LuaManager),
        typeof(AudioManager),
        typeof(AvatarManager),
        typeof(BgMusicManager),
        typeof(PersistentManager),
        typeof(SpriteAtlasManager),
        typeof(TaskManager),
        typeof(TimeManager),
        typeof(UIManager),
        typeof(MuteSwitchDetector),
        typeof(Skegn.LibskegnWrapper),
        typeof(Skegn.SpeechManager),
        typeof(AgoraSDKManager),
        typeof(AppInitManager),
        typeof(MicrophoneManager),
        typeof(RecognizeQRcodeManager),
        typeof(WeiXinSdkManager),
    ];

    /// <summary>The managers first, in their order, then every other public class of the host.</summary>
    public static IEnumerable<Type> InDeclarationOrder() =>
        Managers.Concat(typeof(AppClasses).Assembly.GetExportedTypes().Where(t => !Managers.Contains(t)));

    public static void Register() => ClassRegistry.SetAppTypes(InDeclarationOrder());
}
