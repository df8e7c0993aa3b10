using Platform.Plugins.AgoraLive;
using Platform.Plugins.ChannelTool;
using Platform.Plugins.Skegn;
using Platform.Plugins.Weixin;

namespace Platform.Java;

/// <summary>The simulated plug-ins that the Java runtime holds from the start, one definition each.</summary>
internal static class JavaPlugins
{
    public static readonly Func<JavaClassDefinition>[] All =
    [
        ChannelUtil.Define,
        SkegnManager.Define,
        LiveManager.Define,
        LiveManager.DefineFrame,
        LiveManager.DefineRecord,
        Plugins.LiveLib.LiveManager.Define,
        WeixinPlugin.Define,
    ];
}
