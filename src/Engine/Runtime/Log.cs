using System.Diagnostics;

namespace Engine;

/// <summary>Levels of the engine log; the numeric values and names are part of the log file format.</summary>
public enum LogType
{
    Error = 0,
    Assert = 1,
    Warning = 2,
    Log = 3,
    Exception = 4,
}

public delegate void LogMessageHandler(string condition, string stackTrace, LogType type);

/// <summary>
/// The engine log. A message passes when the log is enabled and its level is at or under
/// <see cref="FilterLogType"/> in the order Error, Assert, Warning, Log; exceptions pass whenever errors do.
/// <see cref="MessageReceived"/> is raised for every message that passes, on the thread that logged it.
/// </summary>
public static class Log
{
    private static readonly object s_raiseLock = new();

    /// <summary>Whether messages pass at all, in the running boot.</summary>
    public static bool Enabled
    {
        get => EngineRuntime.Current.FactsState.LogEnabled;
        set => EngineRuntime.Current.FactsState.LogEnabled = value;
    }

    /// <summary>The least severe kind of message that passes, in the running boot.</summary>
    public static LogType FilterLogType
    {
        get => EngineRuntime.Current.FactsState.LogFilter;
        set => EngineRuntime.Current.FactsState.LogFilter = value;
    }

    public static event LogMessageHandler? MessageReceived;

    public static void Info(object? message) => Write(LogType.Log, message);
    public static void Warning(object? message) => Write(LogType.Warning, message);
    public static void Error(object? message) => Write(LogType.Error, message);
    public static void Assert(object? message) => Write(LogType.Assert, message);

    public static void Exception(Exception e)
    {
        if (!Passes(LogType.Exception)) return;
        var condition = $"{e.GetType().Name}: {e.Message}";
        Raise(condition, e.ToString(), LogType.Exception);
    }

    public static bool Passes(LogType type)
    {
        if (!Enabled) return false;
        var rank = type == LogType.Exception ? LogType.Error : type;
        return Rank(rank) <= Rank(FilterLogType == LogType.Exception ? LogType.Error : FilterLogType);
    }

    private static int Rank(LogType t) => t switch
    {
        LogType.Error => 0,
        LogType.Assert => 1,
        LogType.Warning => 2,
        _ => 3,
    };

    private static void Write(LogType type, object? message)
    {
        if (!Passes(type)) return;
        var handlers = MessageReceived;
        if (handlers is null) return;
        Raise(message?.ToString() ?? "Null", new StackTrace(2, true).ToString(), type);
    }

    private static void Raise(string condition, string stackTrace, LogType type)
    {
        var handlers = MessageReceived;
        if (handlers is null) return;
        // A message is kept to its first characters, so one huge text cannot fill the log or the memory.
        var max = Math.Max(256, Settings.Section<LogSettings>().MaxMessageLength);
        condition = Shorten(condition, max);
        stackTrace = Shorten(stackTrace, max);
        // One message at a time reaches the handlers, whichever thread logs it.
        lock (s_raiseLock)
        {
            foreach (LogMessageHandler h in handlers.GetInvocationList())
            {
                try { h(condition, stackTrace, type); }
                catch (Exception e) { Console.Error.WriteLine($"log handler failed: {e}"); }
            }
        }
    }

    internal static string Shorten(string text, int max) =>
        text.Length <= max ? text : string.Concat(text.AsSpan(0, max), $"… ({text.Length - max} more characters)");
}
