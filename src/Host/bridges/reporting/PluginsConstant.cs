using Engine;
using LuaBinding;

/// <summary>
/// The app's ids with the analytics and crash-reporting services, from the settings' "Analytics" and
/// "CrashReport" sections; their built-in values are placeholders of the right length, never a product's keys.
/// </summary>
[LuaExport]
public sealed class PluginsConstant
{
    public static string AnalyticsAppKeyAndroid => Settings.Section<AnalyticsSettings>().AppKeyAndroid;

    public static string AnalyticsAppKeyIOS => Settings.Section<AnalyticsSettings>().AppKeyIOS;

    public static string CrashReportAppIDForAndroid => Settings.Section<CrashReportSettings>().AppIdAndroid;

    public static string CrashReportAppIDForiOS => Settings.Section<CrashReportSettings>().AppIdIOS;
}
