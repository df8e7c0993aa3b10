using Engine;

namespace Platform.Packages.Reporting;

/// <summary>
/// Our stand-in for the crash-reporting SDK: it sends nothing anywhere. It records its calls and, once its
/// exception handler is on, keeps the exceptions the engine logs (the newest <see cref="SdkCallLog.Limit"/>)
/// as the crash reports it would have sent.
/// </summary>
public static class CrashReportAgent
{
    /// <summary>The SDK's state in one process, a part of the engine runtime; disposing it lets go of the log.</summary>
    internal sealed class State : IDisposable
    {
        public readonly SdkCallLog Calls = new();
        public readonly SdkCallLog Reports = new();
        public bool Handling;
        public bool DebugMode;
        public string? AppId;

        public void Keep(string condition, string stackTrace, LogType type)
        {
            if (type == LogType.Exception) Reports.Add(new SdkCall("Report", condition));
        }

        public void Dispose()
        {
            if (Handling) Log.MessageReceived -= Keep;
            Handling = false;
        }
    }

    private static State S => EngineRuntime.Current.Part<State>();

    public static IReadOnlyList<SdkCall> Calls => S.Calls.Calls;

    /// <summary>The exceptions caught since the handler was enabled, as "Report(message)" calls.</summary>
    public static IReadOnlyList<SdkCall> Reports => S.Reports.Calls;

    public static bool DebugMode => S.DebugMode;

    public static string? AppId => S.AppId;

    public static void SetDebugMode(bool enabled)
    {
        S.Calls.Add(new SdkCall(nameof(SetDebugMode), enabled));
        S.DebugMode = enabled;
    }

    public static void ConfigDefault(string channel, string version, string user, long delay)
    {
        S.Calls.Add(new SdkCall(nameof(ConfigDefault), channel, version, user, delay));
    }

    public static void Init(string appId)
    {
        S.Calls.Add(new SdkCall(nameof(Init), appId));
        if (string.IsNullOrWhiteSpace(appId)) throw new ArgumentException("The crash-report SDK needs an app id.", nameof(appId));
        S.AppId = appId;
    }

    public static void EnableExceptionHandler()
    {
        var s = S;
        s.Calls.Add(new SdkCall(nameof(EnableExceptionHandler)));
        if (s.Handling) return;
        s.Handling = true;
        Log.MessageReceived += s.Keep;
    }

    /// <summary>The SDK's own log line, at information level.</summary>
    public static void LogInfo(string message)
    {
        S.Calls.Add(new SdkCall(nameof(LogInfo), message));
        Log.Info("CrashReport: " + message);
    }
}
