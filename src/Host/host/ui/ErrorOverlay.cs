using Engine;

/// <summary>
/// Shows the latest error the engine logged as an exception (a Lua error arrives so, with its Lua
/// traceback) in a panel across the top of the screen, above every screen and popup, until the user
/// closes it. The app goes on running under it. The log may be written from any thread; the panel is
/// updated on the main thread.
/// </summary>
public sealed class ErrorOverlay : Behaviour
{
    public const string TemplateName = "ErrorOverlay";

    /// <summary>Above every popup, whose orders count up from 1.</summary>
    private const int SortingOrder = short.MaxValue;

    private const int MaxTraceLines = 12;

    private readonly object _lock = new();
    private (string Message, string Traceback)? _pending;

    private SceneObject? _view;
    // Set when the panel cannot be made: errors are then only logged, and a failure to show one is not shown in turn.
    private bool _unavailable;
    private Label? _message;
    private Label? _traceback;

    /// <summary>The message on screen; null while the panel is hidden.</summary>
    public string? Message => IsShown ? _message!.Text : null;

    /// <summary>The traceback on screen; null while the panel is hidden.</summary>
    public string? Traceback => IsShown ? _traceback!.Text : null;

    public bool IsShown => IsLive(_view) && _view!.ActiveSelf;

    public void Close()
    {
        if (IsLive(_view)) _view!.SetActive(false);
    }

    protected override void Awake() => Log.MessageReceived += OnLog;

    protected override void OnDestroy() => Log.MessageReceived -= OnLog;

    protected override void Update()
    {
        (string Message, string Traceback) error;
        lock (_lock)
        {
            if (_pending is null || _unavailable) return;
            error = _pending.Value;
            _pending = null;
        }
        if (!IsLive(_view))
        {
            // Stays set when the making fails or throws.
            _unavailable = true;
            if (!MakeView()) return;
            _unavailable = false;
        }
        _message!.Text = error.Message;
        _traceback!.Text = error.Traceback;
        _view!.SetActive(true);
        _view.Transform.SetAsLastSibling();
    }

    private void OnLog(string condition, string stackTrace, LogType type)
    {
        if (type != LogType.Exception) return;
        var traceback = TracebackOf(stackTrace);
        lock (_lock) _pending = (condition, traceback);
    }

    /// <summary>
    /// The Lua part of a logged stack (from "stack traceback:" to the first managed frame), or, for an
    /// error of the host itself, its first managed frames.
    /// </summary>
    internal static string TracebackOf(string stackTrace)
    {
        var lines = stackTrace.ReplaceLineEndings("\n").Split('\n');
        var lua = Array.FindIndex(lines, l => l.StartsWith("stack traceback:", StringComparison.Ordinal));
        var picked = lua >= 0
            ? lines.Skip(lua).TakeWhile(l => !IsManagedFrame(l))
            : lines.Where(IsManagedFrame);
        return string.Join("\n", picked.Take(MaxTraceLines).Select(l => l.Replace("\t", "    ", StringComparison.Ordinal).TrimEnd()));
    }

    private static bool IsManagedFrame(string line) => line.StartsWith("   at ", StringComparison.Ordinal);

    /// <summary>The panel, from the built-in template, on the UI root's tips layer with a canvas of its own.</summary>
    private bool MakeView()
    {
        if (Resources.Load<ObjectTemplate>(TemplateName) is not { } template)
        {
            Log.Warning("The error panel's template \"" + TemplateName + "\" is not among the built-in resources; errors are only logged.");
            return false;
        }
        var view = template.Instantiate(UIManager.Instance.TipsLayer);
        var message = view.Transform.Find("Message")?.GetComponent<Label>();
        var traceback = view.Transform.Find("Traceback")?.GetComponent<Label>();
        var close = view.Transform.Find("Close")?.GetComponent<Button>();
        if (message is null || traceback is null || close is null)
        {
            EngineObject.Destroy(view);
            Log.Warning("The error panel's template \"" + TemplateName + "\" lacks its labels \"Message\" and \"Traceback\" or its button \"Close\"; errors are only logged.");
            return false;
        }
        UIManager.AddCanvas(view, "UIPopup", SortingOrder);
        close.OnClick.AddListener(Close);
        (_view, _message, _traceback) = (view, message, traceback);
        return true;
    }
}
