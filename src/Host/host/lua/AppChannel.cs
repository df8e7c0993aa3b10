/*
 * Gives scripts constants and engine values directly, but gets the channel through a Java call.
 * GetChannelChinese takes the code from GetAndroidChannel and looks up its display name through an
 * index built on first use. The channel is not cached, so each read calls Java again and logs a
 * line.
 */
using Engine;
using LuaBinding;
using Platform.Java;

/// <summary>The build's facts for scripts: version, release flag, distribution channel and platform names.</summary>
[LuaExport]
public static class AppChannel
{
    private const string UnknownChannel = "未知渠道";

    private static readonly string[] s_channelNames =
    [
        "编辑器", "AppStore", "应用宝", "_360手机助手", "豌豆荚", "小米应用商店", "华为应用商店", "Oppo应用商店", "Vivo应用商店", "青禾书苑",
    ];

    /// <summary>
    /// Paired by position with s_channelNames, so change both together: "huawei" is row 6 in each
    /// and gives "华为应用商店".
    /// </summary>
    private static readonly string[] s_channelCodes =
        ["editor", "AppStore", "yingyongbao", "m360", "wandoujia", "xiaomi", "huawei", "oppo", "vivo", "marrowfield"];

    private static Dictionary<string, int>? s_channelRows;

    public static string Release => Application.Version;

    public static bool IsRelease => true;

    /// <summary>Asks the channel tool on every read.</summary>
    public static string? Channel => GetAndroidChannel();

    public static string Platform => "Android";

    public static string AssetBundleFolder => "android";

    /// <summary>The channel code from the maker's channel tool; its failures reach the caller.</summary>
    public static string? GetAndroidChannel()
    {
        using var player = new JavaClass(JavaVM.PlayerClassName);
        using var activity = player.GetStatic<JavaObject>("currentActivity");
        using var tool = new JavaClass("com.korvane.channeltool.ChannelUtil");
        var code = tool.CallStatic<string?>("getChannel", activity);
        Log.Info("Android Apk Channel Is : " + code);
        return code;
    }

    public static string GetChannelChinese()
    {
        var code = GetAndroidChannel();
        // A null key would make the lookup below throw.
        if (code is null) return UnknownChannel;
        if (s_channelRows is null)
        {
            // Ordinal keys are case-sensitive: "Huawei" would miss and give UnknownChannel.
            var rows = new Dictionary<string, int>(10, StringComparer.Ordinal);
            for (var i = 0; i < s_channelCodes.Length; i++) rows[s_channelCodes[i]] = i;
            s_channelRows = rows;
        }
        return s_channelRows.TryGetValue(code, out var row) ? s_channelNames[row] : UnknownChannel;
    }
}
