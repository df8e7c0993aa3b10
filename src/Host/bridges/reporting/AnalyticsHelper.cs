using LuaBinding;
using Platform.Packages.Reporting;

/// <summary>Starts the analytics SDK with the scripts' channel and app key. The iOS id is not used on this platform.</summary>
[LuaExport]
public sealed class AnalyticsHelper
{
    public static void Init(string channel, string androidAppId, string iOSAppId) => AnalyticsAgent.Start(androidAppId, channel);
}
