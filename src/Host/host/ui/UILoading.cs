using LuaBinding;

/// <summary>
/// The loading overlay on the UI root's loading layer, made on first use. <see cref="Start"/> forces it on
/// until <see cref="End"/>; <see cref="Show"/> and <see cref="Close"/> act only while it is not forced.
/// </summary>
[LuaExport]
public sealed class UILoading : UIBaseInit
{
    private static UILoading? s_instance;
    private static bool s_force;

    public static new void Start()
    {
        s_force = true;
        LoadingActive(true);
    }

    public static void End()
    {
        s_force = false;
        LoadingActive(false);
    }

    public static void Show()
    {
        if (!s_force) LoadingActive(true);
    }

    public static void Close()
    {
        if (!s_force) LoadingActive(false);
    }

    /// <summary>Shows or hides the overlay, making it first when needed, and puts it above everything else on its layer.</summary>
    public static void LoadingActive(bool b)
    {
        if (IsNull(s_instance)) s_instance = CreateUI<UILoading>(UIManager.Instance.LoadingLayer);
        // Without its template there is nothing to show; the next call tries again.
        if (s_instance is null) return;
        s_instance.SceneObject.SetActive(b);
        s_instance.Transform.SetAsLastSibling();
    }

    internal static void ResetStatics()
    {
        s_instance = null;
        s_force = false;
    }
}
