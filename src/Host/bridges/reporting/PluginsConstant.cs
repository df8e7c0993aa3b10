using Engine;
using LuaBinding;

/// <summary>
/// The app's ids with the analytics and crash-reporting services. They come from the settings
/// ("Analytics:*", "CrashReport:*"); the built-in values are placeholders of the right length, never a product's keys.
/// </summary>
[LuaExport]
public sealed class PluginsConstant
{
    public static string AnalyticsAppKeyAndroid => Settings.Get("Analytics:AppKeyAndroid", "000000000000000000000000");

    public static string AnalyticsAppKeyIOS => Settings.Get("Analytics:AppKeyIOS", "000000000000000000000000");

    public static string CrashReportAppIDForAndroid => Settings.Get("CrashReport:AppIdAndroid", "0000000000");

    public static string CrashReportAppIDForiOS => Settings.Get("CrashReport:AppIdIOS", "0000000000");
}
