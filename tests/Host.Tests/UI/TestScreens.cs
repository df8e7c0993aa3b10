using Engine;

namespace Host.Tests.UI;

/// <summary>What the test screens were asked, in order.</summary>
public static class ScreenLog
{
    /// <summary>Every refresh: the screen, the state being opened at the time, the data.</summary>
    public static readonly List<(UIBaseInit Screen, string State, object?[] Data)> Refreshes = [];

    /// <summary>Every screen asked whether it stays, by the name it was first refreshed for.</summary>
    public static readonly List<string> Asked = [];

    public static readonly List<Transform?> ParentsAtAwake = [];

    public static void Clear()
    {
        Refreshes.Clear();
        Asked.Clear();
        ParentsAtAwake.Clear();
    }

    public static string NameOf(UIBaseInit screen) => Refreshes.First(r => ReferenceEquals(r.Screen, screen)).State;

    public static UIBaseInit Screen(string name) => Refreshes.First(r => r.State == name).Screen;

    public static string Data(object?[] data) => string.Join(",", data);
}

/// <summary>A host state that records its refreshes and is destroyed on removal.</summary>
public class StateScreen : UIBaseInit, IUIState, IUIRefresh, IUIUnDestroy
{
    protected override void Awake() => ScreenLog.ParentsAtAwake.Add(Transform.Parent);

    public void Refresh(object?[] data) => ScreenLog.Refreshes.Add((this, UIManager.Instance.NextStatusUI, data));

    public bool UnDestroy()
    {
        ScreenLog.Asked.Add(ScreenLog.NameOf(this));
        return Stays;
    }

    protected virtual bool Stays => false;
}

/// <summary>A host state kept hidden on removal; it has no template of its own and uses its base class's.</summary>
public sealed class KeptStateScreen : StateScreen
{
    protected override bool Stays => true;
}

/// <summary>A host popup; it records its refreshes under its own canvas order.</summary>
public sealed class PopupScreen : UIBaseInit, IUIPopup, IUIRefresh, IUIUnDestroy
{
    public void Refresh(object?[] data) => ScreenLog.Refreshes.Add((this, (string)data[0]!, data));

    public bool UnDestroy()
    {
        ScreenLog.Asked.Add(ScreenLog.NameOf(this));
        return false;
    }
}

/// <summary>Marked as a state but not a screen component.</summary>
public sealed class NotAScreen : Behaviour, IUIState;

/// <summary>A state without a template of its own name.</summary>
public sealed class BareScreen : UIBaseInit, IUIState;

/// <summary>A state or popup whose refresh destroys its own object at once, as a script may.</summary>
public sealed class SelfDestroyingScreen : UIBaseInit, IUIState, IUIRefresh
{
    public void Refresh(object?[] data) => DestroyImmediate(SceneObject);
}

/// <summary>Hears every state switch and refresh, writing them down.</summary>
public sealed class RecordingObserver(List<string> heard, string name = "") : IOnUIChange, IOnUIRefresh
{
    public Action? DuringBeforeChange { get; set; }

    public Action<UIBaseInit?>? DuringBeforeRefresh { get; set; }

    public void OnBeforeChange(string previous, string next)
    {
        heard.Add($"{name}before-change {previous}>{next}");
        DuringBeforeChange?.Invoke();
    }

    public void OnAfterChange(string previous, string next, UIBaseInit? nextUI) =>
        heard.Add($"{name}after-change {previous}>{next} {(nextUI is null ? "null" : nextUI.GetType().Name)}");

    public void OnBeforeRefresh(string previous, string next, UIBaseInit? nextUI)
    {
        heard.Add($"{name}before-refresh {previous}>{next}");
        DuringBeforeRefresh?.Invoke(nextUI);
    }

    public void OnAfterRefresh(string previous, string next, UIBaseInit? nextUI) =>
        heard.Add($"{name}after-refresh {previous}>{next} {(nextUI is null ? "null" : nextUI.GetType().Name)}");
}
