using Engine;
using Halvic.ABSystem;
using LuaBinding;

/// <summary>
/// The host's everyday way to get an asset out of the bundles: by short name (a file name with its
/// extension, or an asset path), its bundle and the bundles it needs are opened and its first asset is
/// returned as the asked type. Every bundle it opens is recorded under the UI state being opened, and
/// leaving that state closes them again (keeping what was taken out of them), except bundles on the hold
/// list and bundles that another state still records.
/// </summary>
[LuaExport]
public sealed partial class LoadAssetBundleManager : SingletonComponent<LoadAssetBundleManager>, IOnUIChange
{
    public const string LoadFailedMessage = "加载AB资源失败, 错误AssetName: ";

    // The key of the bundles loaded while no state is named.
    private const string NoState = "";

    /// <summary>
    /// The caches of one process of the host, a part of the engine runtime: each boot starts them empty, and
    /// disposing them closes the bundles they hold.
    /// </summary>
    internal sealed class State : IDisposable
    {
        public readonly Dictionary<string, BundleArchive?> AbCache = new(StringComparer.Ordinal);
        public readonly Dictionary<string, CacheModel> AbModelCache = new(StringComparer.Ordinal);
        public readonly Dictionary<string, Dictionary<string, CacheModel>> UiModelCache = new(StringComparer.Ordinal);
        public readonly List<string> HoldCache = [];
        // Opens in flight by bundle file name: a second load of the same bundle waits for the first one's archive.
        public readonly Dictionary<string, List<Action<BundleArchive?>>> Opening = new(StringComparer.Ordinal);

        public void Dispose()
        {
            foreach (var bundle in AbCache.Values)
                if (EngineObject.IsLive(bundle)) bundle!.Unload(true);
        }
    }

    private static State S => EngineRuntime.Current.Part<State>();
    private static Dictionary<string, BundleArchive?> m_abCache => S.AbCache;
    private static Dictionary<string, CacheModel> m_abModelCache => S.AbModelCache;
    private static Dictionary<string, Dictionary<string, CacheModel>> m_uiModelCache => S.UiModelCache;
    private static List<string> m_holdCache => S.HoldCache;
    private static Dictionary<string, List<Action<BundleArchive?>>> s_opening => S.Opening;

    protected override void Awake()
    {
        base.Awake();
        UIManager.RegisterUIChangeObserver(this);
        // Templates name the sprites, textures and sounds they use: the built-in ones first, then the bundles'.
        ObjectTemplate.AssetResolver = static (name, type) => Resources.Load(name, type) ?? Load(name, type);
    }

    protected override void OnDestroy()
    {
        UIManager.UnRegisterUIChangeObserver(this);
        base.OnDestroy();
    }

    /// <summary>The state loads are recorded under: the one being opened, and once shown the one shown.</summary>
    private static string? NextStatusUI => UIManager.IsCreate ? UIManager.Instance?.NextStatusUI : null;

    // ---- Loading ------------------------------------------------------------------------------

    public static T? Load<T>(string assetName) where T : Asset => Load(assetName, typeof(T)) as T;

    public static Asset? Load(string assetName, Type type)
    {
        var model = Cache(assetName, NextStatusUI);
        if (model is null)
        {
            Log.Error(LoadFailedMessage + assetName);
            return null;
        }
        model.LoadDepend();
        model.LoadSelf();
        return model.LoadAB(type);
    }

    public static void LoadAsync(string assetName, Action onComplete) => LoadAsync(assetName, NextStatusUI, onComplete);

    /// <summary>Opens the bundle and its dependencies (one after another), then calls back; a name no index resolves is logged and calls back at once.</summary>
    public static void LoadAsync(string assetName, string? stateUI, Action onComplete)
    {
        if (Resolve(assetName, stateUI) is { } model) model.LoadAllAsync(onComplete);
        else onComplete();
    }

    public static void LoadAsync(string assetName, Type type, Action<Asset?> onComplete) => LoadAsync(assetName, NextStatusUI, type, onComplete);

    public static void LoadAsync(string assetName, string? stateUI, Type type, Action<Asset?> onComplete)
    {
        if (Resolve(assetName, stateUI) is { } model) model.LoadAsync(onComplete, type);
        else onComplete(null);
    }

    public static void LoadAsync<T>(string assetName, Action<T?> onComplete) where T : Asset => LoadAsync(assetName, NextStatusUI, onComplete);

    public static void LoadAsync<T>(string assetName, string? stateUI, Action<T?> onComplete) where T : Asset
    {
        if (Resolve(assetName, stateUI) is { } model) model.LoadAsync(onComplete);
        else onComplete(null);
    }

    private static CacheModel? Resolve(string assetName, string? stateUI)
    {
        var model = Cache(assetName, stateUI);
        if (model is null) Log.Error(LoadFailedMessage + assetName);
        return model;
    }

    /// <summary>
    /// The model of the bundle that <paramref name="assetName"/> resolves to (through the hot update's
    /// index choice), recorded under <paramref name="nextState"/>; null when no index has the name.
    /// </summary>
    public static CacheModel? Cache(string assetName, string? nextState)
    {
        var record = UpdateAssetBundleManager.Instance.GetAssetBundleInfoByShortName(assetName);
        if (record?.fullName is not { } fullName) return null;
        var model = ModelFor(record);
        var key = nextState ?? NoState;
        if (!m_uiModelCache.TryGetValue(key, out var models)) m_uiModelCache[key] = models = new Dictionary<string, CacheModel>(StringComparer.Ordinal);
        // A model dropped since this state recorded it gives way to the current one, so leaving the state closes the bundle that is open now.
        models[fullName] = model;
        return model;
    }

    /// <summary>
    /// The model of a record's bundle. A model made for another copy of the same bundle (the hot update
    /// adopted a newer record, or fetched the file its archive was not opened from) is dropped first:
    /// its archive closes, what was taken out of it stays.
    /// </summary>
    private static CacheModel ModelFor(AssetBundleData record)
    {
        var name = record.fullName!;
        if (m_abModelCache.TryGetValue(name, out var model))
        {
            if (model.data?.hash == record.hash && !model.IsOpenFromAnotherFile()) return model;
            model.DropStale();
        }
        return m_abModelCache[name] = new CacheModel(record);
    }

    // ---- Unloading ----------------------------------------------------------------------------

    /// <summary>Bundles whose asset path ends with <paramref name="assetName"/> (in any case) stay open across state changes.</summary>
    public static void AddHoldCacheAsset(string assetName)
    {
        if (!m_holdCache.Contains(assetName)) m_holdCache.Add(assetName);
    }

    /// <summary>Closes every bundle this loader opened, with everything loaded from them, and forgets all models; the hold list stays.</summary>
    public static void ClearCache()
    {
        foreach (var bundle in m_abCache.Values)
            if (EngineObject.IsLive(bundle)) bundle!.Unload(true);
        m_abCache.Clear();
        m_abModelCache.Clear();
        m_uiModelCache.Clear();
    }

    /// <summary>
    /// Leaving <paramref name="previous"/>: closes the bundles recorded under it and their dependencies,
    /// keeping what was loaded from them. Bundles that another state records, held bundles, and the
    /// dependencies of either stay open.
    /// </summary>
    public void OnBeforeChange(string previous, string next)
    {
        if (!m_uiModelCache.Remove(previous ?? NoState, out var leaving)) return;
        var keep = new HashSet<CacheModel>();
        foreach (var models in m_uiModelCache.Values)
            foreach (var model in models.Values) CacheModel.AddWithDependencies(model, keep);
        foreach (var model in m_abModelCache.Values.Concat(leaving.Values).Where(IsHeld)) CacheModel.AddWithDependencies(model, keep);

        var visited = new HashSet<CacheModel>(keep);
        foreach (var model in leaving.Values) model.UnloadUnless(visited, false);
    }

    public void OnAfterChange(string previous, string next, UIBaseInit? nextUI) { }

    /// <summary>
    /// Closes the cached bundles and forgets every cache, the hold list and the opens in flight, within this
    /// boot. Not needed between boots: each boot starts them empty (<see cref="State"/>).
    /// </summary>
    internal static void ResetCachesForNewProcess()
    {
        ClearCache();
        m_holdCache.Clear();
        s_opening.Clear();
    }

    private static bool IsHeld(CacheModel model) =>
        model.data?.debugName is { } path && m_holdCache.Exists(ending => path.EndsWith(ending, StringComparison.OrdinalIgnoreCase));
}
