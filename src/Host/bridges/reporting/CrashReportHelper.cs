using Engine;
using LuaBinding;
using Platform.Packages.Reporting;

/// <summary>Starts the crash-reporting SDK with the scripts' channel and app id. The iOS id is not used on this platform.</summary>
[LuaExport]
public sealed class CrashReportHelper
{
    public static void Init(string channel, string androidAppId, string iOSAppId)
    {
        CrashReportAgent.SetDebugMode(false);
        CrashReportAgent.ConfigDefault(channel, Application.Version, "", 0L);
        CrashReportAgent.Init(androidAppId);
        CrashReportAgent.EnableExceptionHandler();
        CrashReportAgent.LogInfo("Crash report SDK initialized.");
    }
}
