using Engine;
using LuaBinding;

/// <summary>
/// Owns the process' Lua environment: makes it on first use with the module searcher, drops it and
/// restarts "Main", runs the binding's clean-up at most once a second of game time and a full collection
/// after every state switch (in steps over the frames that follow, so no frame pays for a whole heap) and
/// otherwise one step of the collector a frame: Lua's own pace leaves the proxies of objects made and
/// destroyed every frame waiting for their finalizers, and with them what they stand for, hands pause and focus to the scripts, and adds Lua-bound components.
/// A dropped environment keeps serving what is bound to it and is closed at a clean-up once the host can
/// no longer reach it, so restarts do not pile up states.
/// </summary>
[LuaExport]
public sealed class LuaManager : SingletonComponent<LuaManager>, IOnUIChange
{
    /// <summary>The least game time, in seconds, between two clean-ups.</summary>
    public const float GCInterval = 1.0f;

    // The collection after a switch: KiB of work a frame, and the cycles to end, the one running at the
    // switch and then a whole one, so everything dropped before the switch is gone.
    private const int SwitchGcStepKilobytes = 64;
    private const int SwitchGcCycles = 2;

    /// <summary>The Lua side of one process of the host, a part of the engine runtime: disposed (the environment closed) with its boot.</summary>
    internal sealed class State : IDisposable
    {
        public readonly List<Type> UnloadAssetTypes = [];
        public readonly List<LuaEnv> Dropped = [];
        public LuaEnv? Env;
        public LuaSearcher? CustomLoader;
        public float LastGCTime;
        public int SwitchGcCyclesLeft;
        public string? BridgeLuaName;
        public Type? BridgeType;

        public void Dispose()
        {
            Env?.Dispose();
            foreach (var env in Dropped) env.Dispose();
            Dropped.Clear();
        }

        /// <summary>Closes the dropped environments nothing can reach any more.</summary>
        public void CloseUnreachable()
        {
            for (var i = Dropped.Count - 1; i >= 0; i--)
            {
                if (Dropped[i].IsInUse) continue;
                Dropped[i].Dispose();
                Dropped.RemoveAt(i);
            }
        }
    }

    private static LuaSearcher? s_searcher;
    private static ExtendBehaviour.InvokeAction? s_runMain;

    private static State S => EngineRuntime.Current.Part<State>();

    /// <summary>The searcher registered with the current environment; null when there is none.</summary>
    public static LuaSearcher? CustomLoader
    {
        get => S.CustomLoader;
        set => S.CustomLoader = value;
    }

    /// <summary>Game time of the last clean-up.</summary>
    public static float lastGCTime
    {
        get => S.LastGCTime;
        set => S.LastGCTime = value;
    }

    /// <summary>The module name of the latest <see cref="Bridge"/>; every Lua-bound component binds it when it is created.</summary>
    public static string? BridgeLuaName
    {
        get => S.BridgeLuaName;
        set => S.BridgeLuaName = value;
    }

    public static Type? BridgeType
    {
        get => S.BridgeType;
        set => S.BridgeType = value;
    }

    public event Action<bool>? OnAppPause;

    public event Action<bool>? OnAppFocus;

    /// <summary>
    /// The environment, made with the module searcher when there is none. Writing drops it without closing
    /// it (the value is ignored): whatever is bound to it keeps using it until a clean-up finds it unreachable,
    /// the next read makes a new one.
    /// </summary>
    public static LuaEnv LuaEnv
    {
        get
        {
            var s = S;
            if (s.Env is null)
            {
                LuaExportList.Register();
                var limits = Settings.Section<LuaSettings>();
                var env = new LuaEnv(new LuaLimits(
                    TimeSpan.FromSeconds(Math.Max(1, limits.WatchdogSeconds)), (long)Math.Max(16, limits.MemoryCeilingMB) << 20));
                s_searcher ??= SearchModule;
                env.AddSearcher(s_searcher);
                s.CustomLoader = s_searcher;
                s.Env = env;
            }
            return s.Env;
        }
        set
        {
            var s = S;
            s.CustomLoader = null;
            if (s.Env is { } dropped)
            {
                LuaUtils.Forget(dropped);
                s.Dropped.Add(dropped);
            }
            s.Env = null;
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
        if (!S.UnloadAssetTypes.Contains(assetType)) S.UnloadAssetTypes.Add(assetType);
    }

    /// <summary>Unloads <paramref name="obj"/> when its exact class was added with <see cref="AddUnloadAssetType"/>.</summary>
    public static void UnloadAsset(EngineObject? obj)
    {
        if (obj is Asset asset && S.UnloadAssetTypes.Contains(obj.GetType())) Resources.UnloadAsset(asset);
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

    public void OnAfterChange(string previous, string next, UIBaseInit? nextUI) => S.SwitchGcCyclesLeft = SwitchGcCycles;

    protected override void Start() => UIManager.RegisterUIChangeObserver(this);

    protected override void Update()
    {
        // Stepping never makes an environment; a dropped one is not stepped.
        var s = S;
        if (s.Env is { } env)
        {
            if (s.SwitchGcCyclesLeft == 0) env.GcStep(0);
            else if (env.GcStep(SwitchGcStepKilobytes)) s.SwitchGcCyclesLeft--;
        }
        if (Time.Elapsed - lastGCTime <= GCInterval) return;
        // Reading LuaEnv would make an environment only to clean it up.
        s.Env?.Tick();
        s.CloseUnreachable();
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
        if (BundleAssets.Load(name + ".lua.bytes", typeof(TextAsset)) is not TextAsset asset) return null;
        var source = EncryptHelper.ZMTDecrypt(asset.Bytes, EncryptHelper.DESKey);
        if (LooksLikeText(source)) return source;
        // Another key gives bytes Lua reads as "unexpected symbol": say what is wrong instead.
        var cause = "module '" + name + "' did not decipher: check Crypto:DESKey";
        ErrorOverlay.ReportHostProblem(cause);
        throw new InvalidDataException(cause);
    }

    /// <summary>Whether deciphered module bytes are UTF-8 text without control characters other than tabs and line ends.</summary>
    private static bool LooksLikeText(byte[] bytes)
    {
        if (!System.Text.Unicode.Utf8.IsValid(bytes)) return false;
        foreach (var b in bytes)
            if (b < 0x20 && b is not ((byte)'\t' or (byte)'\n' or (byte)'\r' or 0x0C)) return false;
        return true;
    }

    private static void RunMain() => LuaEnv.DoString("require 'Main'", "chunk");
}
