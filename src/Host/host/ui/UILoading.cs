using Engine;
using LuaBinding;

/// <summary>
/// The loading overlay on the UI root's loading layer, made on first use. <see cref="Start"/> forces it on
/// until <see cref="End"/>; <see cref="Show"/> and <see cref="Close"/> act only while it is not forced.
/// </summary>
[LuaExport]
public sealed class UILoading : UIBaseInit
{
    /// <summary>The overlay of one process of the host, a part of the engine runtime.</summary>
    internal sealed class State
    {
        public UILoading? Instance;
        public bool Force;
    }

    private static State S => EngineRuntime.Current.Part<State>();

    public static new void Start()
    {
        S.Force = true;
        LoadingActive(true);
    }

    public static void End()
    {
        S.Force = false;
        LoadingActive(false);
    }

    public static void Show()
    {
        if (!S.Force) LoadingActive(true);
    }

    public static void Close()
    {
        if (!S.Force) LoadingActive(false);
    }

    /// <summary>Shows or hides the overlay, making it first when needed, and puts it above everything else on its layer.</summary>
    public static void LoadingActive(bool b)
    {
        if (IsNull(S.Instance)) S.Instance = CreateUI<UILoading>(UIManager.Instance.LoadingLayer);
        // Without its template there is nothing to show; the next call tries again.
        if (S.Instance is null) return;
        S.Instance.SceneObject.SetActive(b);
        S.Instance.Transform.SetAsLastSibling();
    }
}
