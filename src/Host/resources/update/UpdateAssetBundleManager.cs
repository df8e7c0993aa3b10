using Engine;
using Halvic.ABSystem;
using LuaBinding;

/// <summary>
/// The hot update: keeps newer bundles fetched from the update server in the bundle cache folder and
/// says, for every bundle, whether the packaged or the cached copy is the one to load. The newer index is
/// adopted at the check; bundles are fetched when the scripts ask, batch by batch, one file at a time.
/// Nothing it did not check is used: every bundle must match its record's hash, names must be plain file
/// names, and every file is written whole under a temporary name and moved into place.
/// </summary>
[LuaExport]
public sealed class UpdateAssetBundleManager : SingletonComponent<UpdateAssetBundleManager>
{
    private const string CacheListName = "cache.all";

    private readonly AssetBundlePathResolver m_pathResolver = new();
    private Dictionary<string, AssetBundleData>? m_cacheDepAll;
    private readonly List<DownloadSourceModel> m_downloadQueue = [];

    // The bundle being fetched, if any: one file in flight across all batches.
    private string? m_inFlight;

    // Failed bundles: how often in a row, and the real time before which they are not fetched again.
    private readonly Dictionary<string, (int Failures, float RetryAt)> m_retry = new(StringComparer.Ordinal);

    private string? m_downloadDepAllUrl;
    private bool m_downloadDepAllUrlSet;

    /// <summary>
    /// Base URL of the update server: the setting "Update:ServerUrl" (null when it is empty) until the
    /// scripts set it, before the check.
    /// </summary>
    public string? DownloadDepAllUrl
    {
        get => m_downloadDepAllUrlSet ? m_downloadDepAllUrl : Settings.Section<UpdateSettings>().ServerUrl is { Length: > 0 } url ? url : null;
        set
        {
            m_downloadDepAllUrl = value;
            m_downloadDepAllUrlSet = true;
        }
    }

    /// <summary>Whether cached copies may take precedence over packaged ones.</summary>
    public bool IsDownloadABVersionHigher { get; private set; }

    /// <summary>The version number fetched at the last successful check.</summary>
    public int DownloadVersionAll { get; private set; }

    /// <summary>The number in the cached "version.all"; 0 while there is none.</summary>
    public int CacheVersionAll { get; private set; }

    /// <summary>The packaged bundles' version number.</summary>
    public int InsideVersionAll { get; set; }

    /// <summary>The index of the cached "dep.all", or the packaged index when there is no usable one.</summary>
    public AssetBundleDataReader? DownloadDepAll { get; private set; }

    public AssetBundleDataReader? InsideDepAll { get; private set; }

    /// <summary>The records of "cache.all" whose files are present and match their hash.</summary>
    public IReadOnlyDictionary<string, AssetBundleData> CacheDepAll => m_cacheDepAll ?? ReadCacheDepAll();

    [LuaHidden]
    public string BundleCacheDir => m_pathResolver.BundleCacheDir;

    public string CacheVersionFilePath => BundleCacheDir + "/" + m_pathResolver.VersionDepAll;

    public string DownloadDepAllFilePath => BundleCacheDir + "/" + m_pathResolver.DependFileName;

    public string CacheDepAllFilePath => BundleCacheDir + "/" + CacheListName;

    protected override void Update() => UpdateDownloadSourceQueue(m_downloadQueue);

    // ---- Start-up read and check -------------------------------------------------------------

    /// <summary>Re-reads the version numbers and indexes of the cache and the package, then calls <paramref name="action"/>. No network.</summary>
    public void InitDepFileHelper(Action? action)
    {
        ReadCacheVersionAll();
        ReadInsideVersionAll();
        ReadInsideDepAll();
        ReadDownloadDepAll();
        IsDownloadABVersionHigher = InsideVersionAll < CacheVersionAll;
        action?.Invoke();
    }

    /// <summary>
    /// The update check. Fetches "version.all"; when the server is newer than the cache and the package,
    /// fetches "dep.all" too, and only once that is in place keeps the new number, so a failed index fetch is
    /// tried again at the next check. Calls <paramref name="succAction"/> after re-reading, or
    /// <paramref name="errorAction"/> with the cached "version.all" path when the number could not be had.
    /// </summary>
    public void InitDepFile(Action? succAction, Action<string>? errorAction)
    {
        if (string.IsNullOrEmpty(DownloadDepAllUrl))
        {
            Log.Error("The update server's address (DownloadDepAllUrl) is not set.");
            errorAction?.Invoke(CacheVersionFilePath);
            return;
        }
        ReadCacheDepAll();
        // The fetched number waits beside the cached one until the index it announces is in place.
        var staged = FileSystem.TemporaryNameBeside(CacheVersionFilePath);
        var fetched = 0;
        Fetch(m_pathResolver.VersionDepAll, staged,
            body => ServerFiles.TryParseVersion(body, out fetched) ? null : "\"version.all\" is not a decimal integer",
            () =>
            {
                DownloadVersionAll = fetched;
                IsDownloadABVersionHigher = false;
                if (CacheVersionAll < fetched && InsideVersionAll < fetched)
                {
                    IsDownloadABVersionHigher = true;
                    Fetch(m_pathResolver.DependFileName, DownloadDepAllFilePath, CheckIndex,
                        () => AdoptStagedVersion(staged, succAction),
                        () =>
                        {
                            FileSystem.TryDelete(staged);
                            InitDepFileHelper(succAction);
                        });
                    return;
                }
                if (fetched == CacheVersionAll) IsDownloadABVersionHigher = true;
                AdoptStagedVersion(staged, succAction);
            },
            () => errorAction?.Invoke(CacheVersionFilePath));
    }

    private void AdoptStagedVersion(string staged, Action? succAction)
    {
        try
        {
            FileSystem.MoveFile(staged, CacheVersionFilePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("The fetched \"version.all\" could not be kept: " + e.Message);
        }
        InitDepFileHelper(succAction);
    }

    private static string? CheckIndex(byte[] body) => ServerFiles.ReadIndex(body, out var reason) is null ? reason : null;

    [LuaHidden]
    public void ReadCacheVersionAll()
    {
        var path = CacheVersionFilePath;
        if (!FileSystem.FileExists(path)) return;
        try
        {
            if (ServerFiles.TryParseVersion(FileSystem.ReadAllBytes(path), out var number)) CacheVersionAll = number;
            else Log.Warning("The cached \"version.all\" is not a decimal integer; it is not used.");
        }
        catch (IOException e)
        {
            Log.Warning("The cached \"version.all\" cannot be read: " + e.Message);
        }
    }

    [LuaHidden]
    public void ReadInsideVersionAll() => InsideVersionAll = AssetBundleManager.Instance.VersionDepAll;

    [LuaHidden]
    public void ReadInsideDepAll() => InsideDepAll = AssetBundleManager.Instance.depInfoReader;

    [LuaHidden]
    public void ReadDownloadDepAll()
    {
        DownloadDepAll = InsideDepAll;
        var path = DownloadDepAllFilePath;
        if (!FileSystem.FileExists(path)) return;
        try
        {
            if (ServerFiles.ReadIndex(FileSystem.ReadAllBytes(path), out var reason) is { } index)
            {
                ServerFiles.RefuseUnsafeRecords(index);
                DownloadDepAll = index;
            }
            else Log.Warning("The cached \"dep.all\" is not used: " + reason + ".");
        }
        catch (IOException e)
        {
            Log.Warning("The cached \"dep.all\" cannot be read: " + e.Message);
        }
    }

    // ---- Which copy to use -------------------------------------------------------------------

    /// <summary>
    /// Whether the cached copy of a bundle file is the one to open: the update is newer, its record differs
    /// from the packaged one, and the cache holds a checked copy of that bundle.
    /// </summary>
    public bool IsLoadDownloadAB(string abName)
    {
        if (!IsDownloadABVersionHigher || DownloadDepAll?.GetAssetBundleInfo(abName) is not { } download) return false;
        if (!CacheDepAll.ContainsKey(abName)) return false;
        return InsideDepAll?.GetAssetBundleInfo(abName) is not { } inside || inside.hash != download.hash;
    }

    /// <summary>The record to load for a short name or asset path: the downloaded one when it applies, else the packaged one.</summary>
    public AssetBundleData? GetAssetBundleInfoByShortName(string assetName)
    {
        var inside = InsideDepAll?.GetAssetBundleInfoByShortName(assetName);
        if (IsDownloadABVersionHigher && DownloadDepAll?.GetAssetBundleInfoByShortName(assetName) is { } download
            && (inside is null || inside.hash != download.hash))
            return download;
        return inside;
    }

    /// <summary>Whether a bundle file still has to be fetched: the server's record is neither packaged nor cached with that hash.</summary>
    public bool IsReallyToDownload(string abName)
    {
        if (DownloadDepAll?.GetAssetBundleInfo(abName) is not { } download) return false;
        if (InsideDepAll?.GetAssetBundleInfo(abName) is { } inside && inside.hash == download.hash) return false;
        return !CacheDepAll.TryGetValue(abName, out var cached) || cached.hash != download.hash;
    }

    // ---- "cache.all" -------------------------------------------------------------------------

    /// <summary>
    /// Re-reads "cache.all" against the folder: a bundle file is kept when its bytes match the hash of its
    /// record, or of the server's record when the list lost it (a process killed between the two writes).
    /// A damaged list counts as empty. The list is then rewritten with what was kept, in folder order.
    /// </summary>
    [LuaHidden]
    public Dictionary<string, AssetBundleData> ReadCacheDepAll()
    {
        var listed = new AssetBundleDataReader();
        var path = CacheDepAllFilePath;
        try
        {
            if (FileSystem.FileExists(path)) listed.Read(FileSystem.OpenRead(path));
        }
        catch (Exception e) when (e is InvalidDataException or IOException)
        {
            Log.Warning("\"cache.all\" is damaged; the cached bundles are checked again: " + e.Message);
        }

        var kept = new Dictionary<string, AssetBundleData>(StringComparer.Ordinal);
        foreach (var file in FileSystem.EnumerateFiles(BundleCacheDir, "*.ab"))
        {
            var name = Path.GetFileName(file);
            if (!ServerFiles.IsPlainName(name)) continue;
            byte[] bytes;
            try { bytes = FileSystem.ReadAllBytes(file); }
            catch (IOException) { continue; }
            if (listed.GetAssetBundleInfo(name) is { } record && ServerFiles.MatchesHash(bytes, record)) kept[name] = record;
            else if (DownloadDepAll?.GetAssetBundleInfo(name) is { } server && ServerFiles.MatchesHash(bytes, server)) kept[name] = server;
        }
        m_cacheDepAll = kept;
        SaveCacheList();
        return kept;
    }

    /// <summary>Records a bundle file whose download completed and rewrites "cache.all".</summary>
    [LuaHidden]
    public void WriterCacheDepAll(AssetBundleData data)
    {
        var map = m_cacheDepAll ?? ReadCacheDepAll();
        map[data.fullName!] = data;
        SaveCacheList();
    }

    // A failed write keeps the list in memory; at the next start the files are checked against their hashes again.
    private void SaveCacheList()
    {
        try
        {
            new AssetBundleDataWriter().Save(CacheDepAllFilePath, m_cacheDepAll!.Values);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("\"cache.all\" could not be written: " + e.Message);
        }
    }

    // ---- Batches -----------------------------------------------------------------------------

    /// <summary>
    /// Makes the batch's file list from short names: each bundle, then what it needs, depth first, keeping
    /// the files that must still be fetched. A batch with names but nothing to fetch is complete at once.
    /// </summary>
    public DownloadSourceModel FillDownloadSourceData(DownloadSourceModel model, IReadOnlyList<string>? sourceList)
    {
        model.state = SourceDownloadState.None;
        model.download = new OrderedDictionary<string, SourceDownloadState>(StringComparer.Ordinal);
        sourceList ??= [];
        foreach (var shortName in sourceList)
        {
            if (DownloadDepAll?.GetAssetBundleInfoByShortName(shortName) is not { } record) continue;
            foreach (var name in GetAllABName(DownloadDepAll, record))
                if (!model.download.ContainsKey(name) && IsReallyToDownload(name)) model.download.Add(name, SourceDownloadState.Download);
        }
        if (sourceList.Count > 0 && model.download.Count == 0) model.state = SourceDownloadState.Complete;
        return model;
    }

    /// <summary>
    /// The bundle and everything it needs: its own name, then each dependency followed by what that one
    /// needs, each bundle once. The walk keeps its own stack, so no index can exhaust the thread's.
    /// </summary>
    [LuaHidden]
    public List<string> GetAllABName(AssetBundleDataReader depInfo, AssetBundleData abd)
    {
        var names = new List<string> { abd.fullName! };
        var seen = new HashSet<string>(names, StringComparer.Ordinal);
        var pending = new Stack<(AssetBundleData Record, int Next)>();
        pending.Push((abd, 0));
        while (pending.TryPop(out var top))
        {
            var dependencies = top.Record.dependencies ?? [];
            if (top.Next >= dependencies.Length) continue;
            pending.Push((top.Record, top.Next + 1));
            var name = dependencies[top.Next];
            if (!seen.Add(name)) continue;
            names.Add(name);
            if (depInfo.GetAssetBundleInfo(name) is { } dependency) pending.Push((dependency, 0));
            else Log.Warning("The bundle '" + top.Record.fullName + "' needs '" + name + "', which the server's index lacks.");
        }
        return names;
    }

    /// <summary>Queues a filled batch; the active batch stays first, the others follow by priority (stable).</summary>
    public void BeginDownloadSource(DownloadSourceModel model)
    {
        if (model.download is null)
        {
            Log.Error("A download batch is begun before it was filled; it is not queued.");
            return;
        }
        if (!m_downloadQueue.Contains(model)) m_downloadQueue.Add(model);
        if (model.state == SourceDownloadState.Complete) return;
        model.state = SourceDownloadState.Waiting;
        var sorted = m_downloadQueue
            .OrderBy(m => m.state == SourceDownloadState.Downloading ? 0 : 1)
            .ThenByDescending(m => m.priority)
            .ToList();
        m_downloadQueue.Clear();
        m_downloadQueue.AddRange(sorted);
    }

    /// <summary>The per-frame step, on the head batch only.</summary>
    [LuaHidden]
    public void UpdateDownloadSourceQueue(List<DownloadSourceModel> downloadSourceQueue)
    {
        while (downloadSourceQueue.Count > 0 && downloadSourceQueue[0].state == SourceDownloadState.Complete)
        {
            var done = downloadSourceQueue[0];
            downloadSourceQueue.RemoveAt(0);
            var handlers = done.onComplete;
            done.onComplete = null;
            Raise(() => handlers?.Invoke());
        }
        if (downloadSourceQueue.Count == 0) return;
        var head = downloadSourceQueue[0];
        if (head.state == SourceDownloadState.Waiting) head.state = SourceDownloadState.Downloading;
        if (head.state != SourceDownloadState.Downloading) return;

        var files = head.download!;
        var counted = 0;
        var notNeeded = new List<string>();
        string? fetchNext = null;
        foreach (var (name, state) in files)
        {
            if (state == SourceDownloadState.Downloading) break;
            if (state == SourceDownloadState.Download)
            {
                if (!IsReallyToDownload(name))
                {
                    notNeeded.Add(name);
                    counted++;
                    continue;
                }
                // Files are fetched in order, one at a time; a file that failed waits out its pause.
                if (m_inFlight is null && IsDue(name)) fetchNext = name;
                break;
            }
            counted++;
        }
        foreach (var name in notNeeded) files[name] = SourceDownloadState.Complete;
        if (fetchNext is not null) StartDownload(head, fetchNext);

        head.progress = files.Count == 0 ? 1f : (float)counted / files.Count;
        var progress = head.onUpdateProgress;
        Raise(() => progress?.Invoke(head.progress));
        if (counted == files.Count) head.state = SourceDownloadState.Complete;
    }

    private void StartDownload(DownloadSourceModel model, string name)
    {
        var record = DownloadDepAll!.GetAssetBundleInfo(name)!;
        var files = model.download!;
        files[name] = SourceDownloadState.Downloading;
        m_inFlight = name;
        Fetch(name, BundleCacheDir + "/" + name,
            body => ServerFiles.MatchesHash(body, record) ? null : "the bytes of '" + name + "' do not match its hash",
            () =>
            {
                m_inFlight = null;
                m_retry.Remove(name);
                SetIfDownloading(files, name, SourceDownloadState.Complete);
                WriterCacheDepAll(record);
            },
            () =>
            {
                m_inFlight = null;
                SetIfDownloading(files, name, SourceDownloadState.Download);
                DelayRetry(name);
            });
    }

    // A batch filled again meanwhile has a new list; the old one is left alone.
    private static void SetIfDownloading(OrderedDictionary<string, SourceDownloadState> files, string name, SourceDownloadState state)
    {
        if (files.TryGetValue(name, out var now) && now == SourceDownloadState.Downloading) files[name] = state;
    }

    private bool IsDue(string name) => !m_retry.TryGetValue(name, out var retry) || Time.RealtimeSinceStartup >= retry.RetryAt;

    /// <summary>A failed file waits before the next attempt: the first pause, doubled at each failure in a row, up to the cap.</summary>
    private void DelayRetry(string name)
    {
        var failures = m_retry.TryGetValue(name, out var retry) ? retry.Failures + 1 : 1;
        var settings = Settings.Section<UpdateSettings>();
        var first = Math.Max(0, settings.RetryFirstSeconds);
        var cap = Math.Max(first, settings.RetryMaxSeconds);
        var pause = Math.Min(cap, first * Math.Pow(2, Math.Min(failures - 1, 30)));
        m_retry[name] = (failures, Time.RealtimeSinceStartup + (float)pause);
    }

    // ---- Fetching ----------------------------------------------------------------------------

    /// <summary>
    /// Fetches one file of the server into <paramref name="savePath"/> with a new request component on this
    /// object. A request refused before sending (no network, no address) counts as a failure, so every
    /// fetch ends in exactly one of the two callbacks.
    /// </summary>
    private void Fetch(string file, string savePath, Func<byte[], string?> accept, Action onSucc, Action onFail)
    {
        var request = SceneObject.AddComponent<DownloadFileRequeset>();
        request.AcceptBody = accept;
        request.Send(savePath, string.IsNullOrEmpty(DownloadDepAllUrl) ? null : Utility.CombineUrl(DownloadDepAllUrl, file));
        if (!request.IsRequesting)
        {
            EngineObject.DestroyImmediate(request);
            onFail();
            return;
        }
        request.OnSuccEvent += _ => onSucc();
        request.OnErrorEvent += _ => onFail();
    }

    private static void Raise(Action call)
    {
        try { call(); }
        catch (Exception e) { Log.Exception(e); }
    }
}
