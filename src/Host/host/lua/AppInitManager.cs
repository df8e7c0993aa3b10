using Engine;
using LuaBinding;
using Platform.Packages.LogConsole;

/// <summary>
/// Turns the created managers into a running app. In its first frame it keeps the screen awake, shows
/// the start-up loading state and runs the boot chain, each step the callback of the one before: read
/// the packaged bundle index, decide between packaged and cached bundles, then restart Lua on "Main".
/// </summary>
[LuaExport]
public sealed class AppInitManager : SingletonComponent<AppInitManager>
{
    /// <summary>Whether the scripts' first start in this process is behind; a part of the engine runtime.</summary>
    internal sealed class State
    {
        public bool AppFirstInit;
    }

    /// <summary>For the scripts only; it outlives restarts of the Lua environment, not the process (the boot).</summary>
    public static bool AppFirstInit
    {
        get => EngineRuntime.Current.Part<State>().AppFirstInit;
        set => EngineRuntime.Current.Part<State>().AppFirstInit = value;
    }

    private static Action? s_initDepFile;
    private static Action? s_loadMain;

    protected override void Start()
    {
        SceneObject.AddComponent<RemoteLogConsole>();
        // Script errors are shown on screen from here on, so a failing "Main" does not leave a frozen loading screen.
        SceneObject.AddComponent<ErrorOverlay>();
        Screen.SleepTimeout = Screen.NeverSleep;
        UIManager.Instance.Open(typeof(UIStartLoading), []);
        Halvic.ABSystem.AssetBundleManager.Instance.Init(s_initDepFile ??= InitDepFile);
    }

    private static void InitDepFile() => UpdateAssetBundleManager.Instance.InitDepFileHelper(s_loadMain ??= LoadMain);

    private static void LoadMain() => LuaManager.Instance.LoadMain();
}
