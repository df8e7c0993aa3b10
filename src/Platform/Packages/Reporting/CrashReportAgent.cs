using Engine;

namespace Platform.Packages.Reporting;

/// <summary>
/// Our stand-in for the crash-reporting SDK: it sends nothing anywhere. It records its calls and, once its
/// exception handler is on, keeps the exceptions the engine logs (the newest <see cref="SdkCallLog.Limit"/>)
/// as the crash reports it would have sent.
/// </summary>
public static class CrashReportAgent
{
    private static readonly SdkCallLog s_calls = new();
    private static readonly SdkCallLog s_reports = new();
    private static bool s_handling;

    public static IReadOnlyList<SdkCall> Calls => s_calls.Calls;

    /// <summary>The exceptions caught since the handler was enabled, as "Report(message)" calls.</summary>
    public static IReadOnlyList<SdkCall> Reports => s_reports.Calls;

    public static bool DebugMode { get; private set; }

    public static string? AppId { get; private set; }

    public static void SetDebugMode(bool enabled)
    {
        s_calls.Add(new SdkCall(nameof(SetDebugMode), enabled));
        DebugMode = enabled;
    }

    public static void ConfigDefault(string channel, string version, string user, long delay)
    {
        s_calls.Add(new SdkCall(nameof(ConfigDefault), channel, version, user, delay));
    }

    public static void Init(string appId)
    {
        s_calls.Add(new SdkCall(nameof(Init), appId));
        if (string.IsNullOrWhiteSpace(appId)) throw new ArgumentException("The crash-report SDK needs an app id.", nameof(appId));
        AppId = appId;
    }

    public static void EnableExceptionHandler()
    {
        s_calls.Add(new SdkCall(nameof(EnableExceptionHandler)));
        if (s_handling) return;
        s_handling = true;
        Log.MessageReceived += Keep;
    }

    /// <summary>The SDK's own log line, at information level.</summary>
    public static void LogInfo(string message)
    {
        s_calls.Add(new SdkCall(nameof(LogInfo), message));
        Log.Info("CrashReport: " + message);
    }

    /// <summary>Forgets everything and lets go of the log, as a new process starts.</summary>
    public static void Reset()
    {
        if (s_handling) Log.MessageReceived -= Keep;
        s_handling = false;
        s_calls.Clear();
        s_reports.Clear();
        DebugMode = false;
        AppId = null;
    }

    private static void Keep(string condition, string stackTrace, LogType type)
    {
        if (type == LogType.Exception) s_reports.Add(new SdkCall("Report", condition));
    }
}
