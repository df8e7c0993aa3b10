/*
 * Sends messages through the static Log and reads back what a LogCapture recorded, to check
 * filtering, switching off, stack traces and exception text. The filter and the switch are shared
 * by the whole process, so Dispose restores both.
 */
using Engine;
using TestKit;

namespace Engine.Tests.Runtime;

public class LogTests : IDisposable
{
    private readonly LogCapture _capture = new();

    public void Dispose()
    {
        _capture.Dispose();
        Log.FilterLogType = LogType.Log;
        Log.Enabled = true;
    }

    /// <summary>
    /// The order of severity is not the enum's order: Assert passes at the Warning level but not at
    /// Error, while Exception passes at all three. Both sides are sorted, so the types are compared
    /// and not the order of arrival.
    /// </summary>
    [Theory]
    [InlineData(LogType.Log, new[] { LogType.Error, LogType.Assert, LogType.Warning, LogType.Log, LogType.Exception })]
    [InlineData(LogType.Warning, new[] { LogType.Error, LogType.Assert, LogType.Warning, LogType.Exception })]
    [InlineData(LogType.Error, new[] { LogType.Error, LogType.Exception })]
    public void TheFilterLetsThroughItsLevelAndWorse(LogType filter, LogType[] passing)
    {
        Log.FilterLogType = filter;
        Log.Info("i");
        Log.Warning("w");
        Log.Error("e");
        Log.Assert("a");
        Log.Exception(new InvalidOperationException("x"));
        Assert.Equal(passing.OrderBy(t => t), _capture.Entries.Select(e => e.Type).OrderBy(t => t));
    }

    [Fact]
    public void DisabledLogRaisesNothing()
    {
        Log.Enabled = false;
        Log.Error("e");
        Assert.Empty(_capture.Entries);
    }

    [Fact]
    public void MessagesCarryAStackTrace()
    {
        Log.Warning("where");
        Assert.Contains(nameof(MessagesCarryAStackTrace), _capture.Entries.Single().Stack);
        Log.Exception(new InvalidOperationException("boom"));
        Assert.Equal("InvalidOperationException: boom", _capture.Entries[1].Text);
    }
}
