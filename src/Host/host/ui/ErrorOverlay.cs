using Engine;

/// <summary>
/// Shows the latest error the engine logged as an exception (a Lua error arrives so, with its Lua
/// traceback) in a panel across the top of the screen, above every screen and popup, until the user
/// closes it. The app goes on running under it. Its title tells a script error (one with a Lua traceback)
/// from a problem of the host itself: an exception of the host, or a cause reported with
/// <see cref="ReportHostProblem"/> (no bundles, a module key that does not fit, no font), which stays on
/// screen over the script errors that follow from it. The host's title is plain ASCII, so it is legible
/// even without the app's font. The log may be written from any thread; the panel is updated on the main thread.
/// </summary>
public sealed class ErrorOverlay : Behaviour
{
    public const string ScriptErrorTitle = "脚本出错 Script error";

    public const string HostProblemTitle = "Host problem (not a script error)";

    /// <summary>The host problem reported and not yet shown, for one boot (a part of the engine runtime).</summary>
    private sealed class HostProblem
    {
        public readonly Lock Lock = new();
        public string? Pending;
    }

    private static HostProblem S => EngineRuntime.Current.Part<HostProblem>();

    /// <summary>Above every popup, whose orders count up from 1.</summary>
    private const int SortingOrder = short.MaxValue;

    private const int MaxTraceLines = 12;

    private const int UILayer = 5;

    private readonly object _lock = new();
    private (string Message, string Traceback)? _pending;
    private bool _showingHostProblem;

    private SceneObject? _view;
    // Set when the panel cannot be made: errors are then only logged, and a failure to show one is not shown in turn.
    private bool _unavailable;
    private Label? _title;
    private Label? _message;
    private Label? _traceback;

    /// <summary>The message on screen; null while the panel is hidden.</summary>
    public string? Message => IsShown ? _message!.Text : null;

    /// <summary>The traceback on screen; null while the panel is hidden.</summary>
    public string? Traceback => IsShown ? _traceback!.Text : null;

    /// <summary>The title on screen; null while the panel is hidden.</summary>
    public string? Title => IsShown ? _title!.Text : null;

    public bool IsShown => IsLive(_view) && _view!.ActiveSelf;

    /// <summary>
    /// A problem of the host that the user must see to fix, with the cause and what to do: logged as an
    /// error (the release build drops less) and shown on the panel at the next frame.
    /// </summary>
    public static void ReportHostProblem(string cause)
    {
        Log.Error(cause);
        var state = S;
        lock (state.Lock) state.Pending = cause;
    }

    public void Close()
    {
        if (IsLive(_view)) _view!.SetActive(false);
        _showingHostProblem = false;
    }

    protected override void Awake() => Log.MessageReceived += OnLog;

    protected override void OnDestroy() => Log.MessageReceived -= OnLog;

    protected override void Update()
    {
        (string Message, string Traceback) error;
        string? hostProblem;
        var state = S;
        lock (state.Lock) (hostProblem, state.Pending) = (state.Pending, null);
        lock (_lock)
        {
            if (hostProblem is not null) error = (hostProblem, "");
            else if (_pending is null || _unavailable || (_showingHostProblem && IsShown)) return;
            else error = _pending.Value;
            _pending = null;
        }
        if (_unavailable) return;
        if (!IsLive(_view))
        {
            // Stays set when the making throws.
            _unavailable = true;
            MakeView();
            _unavailable = false;
        }
        _showingHostProblem = hostProblem is not null || error.Traceback.Length == 0;
        _title!.Text = _showingHostProblem ? HostProblemTitle : ScriptErrorTitle;
        _message!.Text = error.Message;
        _traceback!.Text = error.Traceback;
        _view!.SetActive(true);
        _view.Transform.SetAsLastSibling();
    }

    private void OnLog(string condition, string stackTrace, LogType type)
    {
        if (type != LogType.Exception) return;
        var traceback = LuaTracebackOf(stackTrace);
        // An error of the host itself: its plain message; the managed frames stay in the log file.
        var message = traceback.Length > 0 ? condition : WithoutExceptionType(condition);
        lock (_lock) _pending = (message, traceback);
    }

    /// <summary>The Lua part of a logged stack, from "stack traceback:" to the first managed frame; empty without one.</summary>
    private static string LuaTracebackOf(string stackTrace)
    {
        var lines = stackTrace.ReplaceLineEndings("\n").Split('\n');
        var lua = Array.FindIndex(lines, l => l.StartsWith("stack traceback:", StringComparison.Ordinal));
        if (lua < 0) return "";
        var picked = lines.Skip(lua).TakeWhile(l => !l.StartsWith("   at ", StringComparison.Ordinal));
        return string.Join("\n", picked.Take(MaxTraceLines).Select(l => l.Replace("\t", "    ", StringComparison.Ordinal).TrimEnd()));
    }

    /// <summary>"FileNotFoundException: font not found: ..." as "font not found: ...".</summary>
    private static string WithoutExceptionType(string condition)
    {
        var colon = condition.IndexOf(": ", StringComparison.Ordinal);
        return colon > 0 && condition.AsSpan(0, colon).EndsWith("Exception", StringComparison.Ordinal) && !condition.AsSpan(0, colon).Contains(' ')
            ? condition[(colon + 2)..]
            : condition;
    }

    /// <summary>
    /// The panel, on the UI root's tips layer with a canvas of its own. It is built here, not from the
    /// package's resources, so that it shows even when the package is missing.
    /// </summary>
    private void MakeView()
    {
        var view = Panel("ErrorOverlay", UIManager.Instance.TipsLayer, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, 300));
        var background = view.AddComponent<Image>();
        background.Color = new Color(0.5f, 0.06f, 0.08f, 0.94f);
        var title = Text(view, "Title", new Vector2(0, 1), new Vector2(1, 1), new Vector2(24, -12), new Vector2(-190, 32), 24, new Color(1, 0.85f, 0.3f), TextAnchor.MiddleLeft);
        var message = Text(view, "Message", new Vector2(0, 1), new Vector2(1, 1), new Vector2(24, -48), new Vector2(-48, 56), 22, Color.White, TextAnchor.UpperLeft);
        var traceback = Text(view, "Traceback", Vector2.Zero, new Vector2(1, 1), new Vector2(24, -108), new Vector2(-48, -120), 16, new Color(1, 0.9f, 0.9f), TextAnchor.UpperLeft);
        var close = Panel("Close", view.Transform, new Vector2(1, 1), new Vector2(1, 1), new Vector2(1, 1), new Vector2(-16, -12), new Vector2(150, 40));
        close.AddComponent<Image>().Color = new Color(0.95f, 0.95f, 0.95f);
        var label = Text(close, "Text", Vector2.Zero, new Vector2(1, 1), Vector2.Zero, Vector2.Zero, 20, new Color(0.5f, 0.06f, 0.08f), TextAnchor.MiddleCenter);
        label.Text = "关闭 Close";
        ((RectTransform)label.Transform).Pivot = new Vector2(0.5f, 0.5f);
        close.AddComponent<Button>().OnClick.AddListener(Close);
        UIManager.AddCanvas(view, "UIPopup", SortingOrder);
        (_view, _title, _message, _traceback) = (view, title, message, traceback);
    }

    private static SceneObject Panel(string name, Transform parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 size)
    {
        var panel = SceneObject.CreateWithRect(name);
        panel.Layer = UILayer;
        var rt = (RectTransform)panel.Transform;
        rt.SetParent(parent, false);
        (rt.AnchorMin, rt.AnchorMax, rt.Pivot, rt.AnchoredPosition, rt.SizeDelta) = (anchorMin, anchorMax, pivot, position, size);
        return panel;
    }

    private static Label Text(SceneObject parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 size, int fontSize, Color colour, TextAnchor alignment)
    {
        var label = Panel(name, parent.Transform, anchorMin, anchorMax, new Vector2(0, 1), position, size).AddComponent<Label>();
        (label.FontSize, label.Color, label.Alignment, label.HorizontalOverflow, label.RaycastTarget) = (fontSize, colour, alignment, HorizontalWrapMode.Wrap, false);
        return label;
    }
}
