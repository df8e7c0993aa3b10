/*
 * Records engine log messages from construction until Dispose detaches the handler, with the list
 * serving as its own lock for adding, clearing and copying.
 */
using Engine;

namespace TestKit;

/// <summary>Collects what passes the engine log while it lives.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly List<(LogType Type, string Text, string Stack)> _entries = new();

    public LogCapture() => Log.MessageReceived += OnMessage;

    public IReadOnlyList<(LogType Type, string Text, string Stack)> Entries
    {
        // Returns a copy made under the lock, so a caller can enumerate it while new messages
        // arrive.
        get { lock (_entries) return _entries.ToArray(); }
    }

    /// <summary>
    /// The copy is taken at the call, so messages logged later are not in the result.
    /// </summary>
    public IEnumerable<string> Texts(LogType type) => Entries.Where(e => e.Type == type).Select(e => e.Text);

    public IEnumerable<string> Errors => Entries.Where(e => e.Type is LogType.Error or LogType.Exception).Select(e => e.Text);

    public bool Contains(string fragment) => Entries.Any(e => e.Text.Contains(fragment, StringComparison.Ordinal));

    public void Clear() { lock (_entries) _entries.Clear(); }

    private void OnMessage(string condition, string stackTrace, LogType type)
    {
        lock (_entries) _entries.Add((type, condition, stackTrace));
    }

    public void Dispose() => Log.MessageReceived -= OnMessage;
}
