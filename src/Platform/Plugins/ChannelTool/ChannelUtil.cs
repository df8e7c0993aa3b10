using Engine;
using Platform.Java;

namespace Platform.Plugins.ChannelTool;

/// <summary>
/// The maker's channel tool: <c>getChannel(activity)</c> gives the distribution channel the package was built for.
/// On the desktop the channel is a setting.
/// </summary>
public static class ChannelUtil
{
    public const string ClassName = "com.korvane.channeltool.ChannelUtil";

    public const string ChannelSetting = "Platform:Channel";

    /// <summary>The built-in default of <see cref="ChannelSetting"/> (<see cref="PlatformSettings.Channel"/>).</summary>
    public static string DefaultChannel => new PlatformSettings().Channel;

    public static JavaClassDefinition Define() =>
        new JavaClassDefinition(ClassName)
            .StaticMethod("getChannel", JavaType.String, [JavaType.Object], args =>
                args[0] is JavaInstance { ClassName: JavaVM.ActivityClassName }
                    ? Settings.Section<PlatformSettings>().Channel
                    : throw new JavaException("java.lang.IllegalArgumentException", "getChannel needs the current activity"));
}
