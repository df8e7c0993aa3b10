using Engine;

namespace App;

/// <summary>Echoes what passes the engine log to the terminal.</summary>
internal static class ConsoleLog
{
    public static void Write(string condition, string stackTrace, LogType type)
    {
        var writer = type is LogType.Error or LogType.Exception or LogType.Assert ? Console.Error : Console.Out;
        writer.WriteLine($"[{type}] {condition}");
        if (type == LogType.Exception) writer.WriteLine(stackTrace);
    }
}
