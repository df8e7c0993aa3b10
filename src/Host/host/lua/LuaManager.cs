using Engine;
using LuaBinding;

/// <summary>
/// Owns the process' Lua environment: makes it on first use with the module searcher, drops it and
/// restarts "Main", runs the binding's clean-up at most once a second of game time and a full collection
/// after every state switch, hands pause and focus to the scripts, and adds Lua-bound components.
/// </summary>
[LuaExport]
public sealed class LuaManager : SingletonComponent<LuaManager>, IOnUIChange
{
    /// <summary>The least game time, in seconds, between two clean-ups.</summary>
    public const float GCInterval = 1.0f;

    private static readonly List<Type> m_unloadAssetTypeList = [];
    private static LuaEnv? s_luaEnv;
    private static LuaSearcher? s_searcher;
    private static ExtendBehaviour.InvokeAction? s_runMain;

    /// <summary>The searcher registered with the current environment; null when there is none.</summary>
    public static LuaSearcher? CustomLoader;

    /// <summary>Game time of the last clean-up.</summary>
    public static float lastGCTime;

    /// <summary>The module name of the latest <see cref="Bridge"/>; every Lua-bound component binds it when it is created.</summary>
    public static string? BridgeLuaName;

    public static Type? BridgeType;

    public event Action<bool>? OnAppPause;

    public event Action<bool>? OnAppFocus;

    /// <summary>
    /// The environment, made with the module searcher when there is none. Writing drops it without closing
    /// it (the value is ignored): whatever is bound to it keeps using it, the next read makes a new one.
    /// </summary>
    public static LuaEnv LuaEnv
    {
        get
        {
            if (s_luaEnv is null)
            {
                LuaExportList.Register();
                var limits = Settings.Section<LuaSettings>();
                var env = new LuaEnv(new LuaLimits(
                    TimeSpan.FromSeconds(Math.Max(1, limits.WatchdogSeconds)), (long)Math.Max(16, limits.MemoryCeilingMB) << 20));
                s_searcher ??= SearchModule;
                env.AddSearcher(s_searcher);
                CustomLoader = s_searcher;
                s_luaEnv = env;
            }
            return s_luaEnv;
        }
        set
        {
            CustomLoader = null;
            s_luaEnv = null;
        }
    }

    /// <summary>Drops the environment; one frame later "Main" runs in a new one.</summary>
    public void LoadMain()
    {
        LuaEnv = null!;
        this.WaitOneFrame(s_runMain ??= RunMain);
    }

    /// <summary>Adds a component of class <paramref name="type"/> bound to the module <paramref name="luaName"/>.</summary>
    public static ILuaBridge? Bridge(SceneObject go, string luaName, Type type)
    {
        ArgumentNullException.ThrowIfNull(go);
        BridgeLuaName = luaName;
        BridgeType = type;
        return go.AddComponent(type) as ILuaBridge;
    }

    public static void AddUnloadAssetType(Type assetType)
    {
        if (!m_unloadAssetTypeList.Contains(assetType)) m_unloadAssetTypeList.Add(assetType);
    }

    /// <summary>Unloads <paramref name="obj"/> when its exact class was added with <see cref="AddUnloadAssetType"/>.</summary>
    public static void UnloadAsset(EngineObject? obj)
    {
        if (obj is Asset asset && m_unloadAssetTypeList.Contains(obj.GetType())) Resources.UnloadAsset(asset);
    }

    /// <summary>Calls <paramref name="action"/>; an error goes to <paramref name="error"/>, or is dropped without one.</summary>
    public static void TryCatch(Action? action, Action<Exception>? error)
    {
        if (action is null) return;
        try
        {
            action();
        }
        catch (Exception e)
        {
            error?.Invoke(e);
        }
    }

    public void OnBeforeChange(string previous, string next) { }

    public void OnAfterChange(string previous, string next, UIBaseInit? nextUI) => LuaEnv.FullGc();

    protected override void Start() => UIManager.RegisterUIChangeObserver(this);

    protected override void Update()
    {
        if (Time.Elapsed - lastGCTime <= GCInterval) return;
        LuaEnv.Tick();
        lastGCTime = Time.Elapsed;
    }

    protected override void OnApplicationPause(bool paused) => OnAppPause?.Invoke(paused);

    protected override void OnApplicationFocus(bool focused) => OnAppFocus?.Invoke(focused);

    protected override void OnDestroy() => LuaEnv = null!;

    /// <summary>
    /// The module searcher: the last "."-part of the name names the chunk and the asset "part.lua.bytes",
    /// whose bytes are unscrambled with the module key.
    /// </summary>
    private static byte[]? SearchModule(ref string name)
    {
        name = name[(name.LastIndexOf('.') + 1)..];
        return BundleAssets.Load(name + ".lua.bytes", typeof(TextAsset)) is TextAsset asset
            ? EncryptHelper.ZMTDecrypt(asset.Bytes, EncryptHelper.DESKey)
            : null;
    }

    private static void RunMain() => LuaEnv.DoString("require 'Main'", "chunk");

    /// <summary>Forgets the environment and the statics, for a new boot of the process' host.</summary>
    internal static void ResetStatics()
    {
        s_luaEnv?.Dispose();
        LuaEnv = null!;
        lastGCTime = 0;
        BridgeLuaName = null;
        BridgeType = null;
        m_unloadAssetTypeList.Clear();
    }
}
