using System.Diagnostics;
using Engine;
using Halvic.ABSystem;
using LuaBinding;

/// <summary>
/// The hot update: keeps newer bundles fetched from the update server in the bundle cache folder and
/// says, for every bundle, whether the packaged or the cached copy is the one to load. The newer index is
/// adopted at the check; bundles are fetched when the scripts ask, batch by batch, one file at a time.
/// Nothing it did not check is used: every bundle must match its record's hash, names must be plain file
/// names, and every file is written whole under a temporary name and moved into place. A version number is
/// kept only with the index it belongs to, and a batch's bundles are listed in "cache.all" (and so used)
/// together, once the whole batch is in: a launch never runs half a batch beside older copies.
/// Everything the server sends is bounded: the check's time, the bodies' sizes, and the attempts per bundle.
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

    // Failed bundles: how often in a row, and the moment (real time) before which they are not fetched again.
    private readonly Dictionary<string, (int Failures, long RetryAt)> m_retry = new(StringComparer.Ordinal);

    // Bundles fetched and checked whose batch is not complete yet. They wait beside their place under the
    // name + ".next", so the copies in use stay whole until the batch moves them in together.
    private const string StagedSuffix = ".next";
    private readonly Dictionary<string, AssetBundleData> m_fetched = new(StringComparer.Ordinal);

    private bool m_leftoversCleared;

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

    private string VerifiedCacheSizesPath => BundleCacheDir + "/" + VerifiedCacheSizes.FileName;

    protected override void Update() => UpdateDownloadSourceQueue(m_downloadQueue);

    // ---- Start-up read and check -------------------------------------------------------------

    /// <summary>Re-reads the version numbers and indexes of the cache and the package, then calls <paramref name="action"/>. No network.</summary>
    public void InitDepFileHelper(Action? action)
    {
        ClearLeftovers();
        ReadCacheVersionAll();
        ReadInsideVersionAll();
        ReadInsideDepAll();
        ReadDownloadDepAll();
        IsDownloadABVersionHigher = InsideVersionAll < CacheVersionAll;
        action?.Invoke();
    }

    /// <summary>
    /// The update check. Fetches "version.all"; a number the cache does not hold and above the package's
    /// brings its "dep.all", and the two are kept together once both are in, so a failed index fetch is tried
    /// again at the next check and no number is ever stored beside another set's index. A number at or below
    /// the package's retires the cached update. Calls <paramref name="succAction"/> after re-reading, or
    /// <paramref name="errorAction"/> with the cached "version.all" path when no number could be had (also
    /// when the server does not answer within "Update:CheckTimeoutSeconds").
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
        var settings = Settings.Section<UpdateSettings>();
        var timeOut = Math.Max(1, settings.CheckTimeoutSeconds);
        var maxIndex = Math.Max(1, settings.MaxIndexBytes);
        var staged = FileSystem.TemporaryNameBeside(CacheVersionFilePath);
        var fetched = 0;
        Fetch(m_pathResolver.VersionDepAll, staged, timeOut, maxIndex,
            body => ServerFiles.TryParseVersion(body, out fetched) ? null : "\"version.all\" is not a whole number of zero or more",
            () =>
            {
                DownloadVersionAll = fetched;
                if (fetched == CacheVersionAll)
                {
                    FileSystem.TryDelete(staged);
                    InitDepFileHelper(succAction);
                    return;
                }
                if (fetched <= InsideVersionAll)
                {
                    FileSystem.TryDelete(staged);
                    RetireCachedIndex();
                    InitDepFileHelper(succAction);
                    return;
                }
                var stagedIndex = FileSystem.TemporaryNameBeside(DownloadDepAllFilePath);
                Fetch(m_pathResolver.DependFileName, stagedIndex, timeOut, maxIndex, CheckIndex,
                    () =>
                    {
                        AdoptStaged(stagedIndex, DownloadDepAllFilePath, staged);
                        InitDepFileHelper(succAction);
                    },
                    cause =>
                    {
                        Log.Error("The update's \"dep.all\" could not be fetched; the current files stay: " + cause);
                        FileSystem.TryDelete(staged);
                        InitDepFileHelper(succAction);
                    });
            },
            cause =>
            {
                Log.Error("The update server could not be reached: " + cause);
                errorAction?.Invoke(CacheVersionFilePath);
            });
    }

    /// <summary>Moves the fetched index into place, then its number; a number without its index is never kept.</summary>
    private void AdoptStaged(string stagedIndex, string indexPath, string stagedVersion)
    {
        try
        {
            FileSystem.MoveFile(stagedIndex, indexPath);
            FileSystem.MoveFile(stagedVersion, CacheVersionFilePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("The fetched update index could not be kept: " + e.Message);
            FileSystem.TryDelete(stagedIndex);
            FileSystem.TryDelete(stagedVersion);
        }
    }

    /// <summary>The server is back at or below the package: the cached number and index go, the package serves.</summary>
    private void RetireCachedIndex()
    {
        FileSystem.TryDelete(CacheVersionFilePath);
        FileSystem.TryDelete(DownloadDepAllFilePath);
        CacheVersionAll = 0;
    }

    /// <summary>Removes the temporary files a killed process left in the cache folder; once per process, before anything is written.</summary>
    private void ClearLeftovers()
    {
        if (m_leftoversCleared) return;
        m_leftoversCleared = true;
        foreach (var file in FileSystem.EnumerateFiles(BundleCacheDir, ".*.tmp")) FileSystem.TryDelete(file);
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
        // The cached copy must be the one this index names: an older download does not run under a newer index.
        if (!CacheDepAll.TryGetValue(abName, out var cached) || !string.Equals(cached.hash, download.hash, StringComparison.Ordinal)) return false;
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
    /// record. A file the list does not hold belongs to a batch that never completed and is not used (a batch
    /// that runs again takes it back without fetching). A damaged list counts as empty. The list is then
    /// rewritten with what was kept, in folder order.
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
        var verified = VerifiedCacheSizes.Read(VerifiedCacheSizesPath);
        foreach (var file in FileSystem.EnumerateFiles(BundleCacheDir, "*.ab"))
        {
            var name = Path.GetFileName(file);
            if (!ServerFiles.IsPlainName(name)) continue;
            // A file checked before at this size and listed hash is not read again: starts stay quick with a full cache.
            byte[] bytes;
            try
            {
                if (listed.GetAssetBundleInfo(name) is { } checkedRecord && VerifiedCacheSizes.IsVerified(verified, name, FileSystem.FileLength(file), checkedRecord.hash))
                {
                    kept[name] = checkedRecord;
                    continue;
                }
                bytes = FileSystem.ReadAllBytes(file);
            }
            catch (IOException) { continue; }
            if (listed.GetAssetBundleInfo(name) is { } record && ServerFiles.MatchesHash(bytes, record)) kept[name] = record;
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
            VerifiedCacheSizes.Write(VerifiedCacheSizesPath, BundleCacheDir, m_cacheDepAll.Values);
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
        model.error = null;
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
            var completed = done.onComplete;
            var failed = done.onError;
            done.onComplete = null;
            done.onError = null;
            if (done.error is { } error) Raise(() => failed?.Invoke(error));
            else Raise(() => completed?.Invoke());
        }
        if (downloadSourceQueue.Count > 0) StepActiveBatch(downloadSourceQueue[0]);
    }

    // Apart from the queue's walk, so that a frame with no batch makes no closure.
    private void StepActiveBatch(DownloadSourceModel head)
    {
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
        if (fetchNext is not null && !TakeFetchedCopy(files, fetchNext)) StartDownload(head, fetchNext);

        head.progress = files.Count == 0 ? 1f : (float)counted / files.Count;
        var progress = head.onUpdateProgress;
        Raise(() => progress?.Invoke(head.progress));
        if (counted == files.Count)
        {
            CommitBatch(files.Keys);
            head.state = SourceDownloadState.Complete;
        }
    }

    /// <summary>
    /// A file fetched and checked earlier counts as done without a request when its bytes still match the
    /// server's record: waiting beside its place (a batch that gave up, or a kill), or in its place but missing
    /// from "cache.all" (a list that could not be written or was damaged).
    /// </summary>
    private bool TakeFetchedCopy(OrderedDictionary<string, SourceDownloadState> files, string name)
    {
        var record = DownloadDepAll!.GetAssetBundleInfo(name)!;
        if ((!m_fetched.TryGetValue(name, out var earlier) || earlier.hash != record.hash)
            && !Matches(StagedPath(name), record) && !Matches(BundleCacheDir + "/" + name, record))
            return false;
        m_fetched[name] = record;
        files[name] = SourceDownloadState.Complete;
        return true;
    }

    private static bool Matches(string path, AssetBundleData record)
    {
        try
        {
            return FileSystem.FileExists(path) && ServerFiles.MatchesHash(FileSystem.ReadAllBytes(path), record);
        }
        catch (IOException)
        {
            return false;
        }
    }

    /// <summary>The whole batch is in: its fetched bundles move into place and enter "cache.all" together, in one write.</summary>
    private void CommitBatch(IEnumerable<string> names)
    {
        var map = m_cacheDepAll ?? ReadCacheDepAll();
        var added = false;
        foreach (var name in names)
        {
            if (!m_fetched.Remove(name, out var record)) continue;
            try
            {
                if (FileSystem.FileExists(StagedPath(name))) FileSystem.MoveFile(StagedPath(name), BundleCacheDir + "/" + name);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error($"The fetched bundle '{name}' could not be moved into place: {e.Message}");
                continue;
            }
            map[name] = record;
            added = true;
        }
        if (added) SaveCacheList();
    }

    private string StagedPath(string name) => BundleCacheDir + "/" + name + StagedSuffix;

    private void StartDownload(DownloadSourceModel model, string name)
    {
        var record = DownloadDepAll!.GetAssetBundleInfo(name)!;
        var files = model.download!;
        files[name] = SourceDownloadState.Downloading;
        m_inFlight = name;
        Fetch(name, StagedPath(name), null, Math.Max(1, Settings.Section<UpdateSettings>().MaxBundleBytes),
            body => ServerFiles.MatchesHash(body, record) ? null : "expected SHA-1 " + record.hash + ", received " + HashUtil.Get(body),
            () =>
            {
                m_inFlight = null;
                m_retry.Remove(name);
                m_fetched[name] = record;
                SetIfDownloading(files, name, SourceDownloadState.Complete);
            },
            cause =>
            {
                m_inFlight = null;
                var failures = DelayRetry(name);
                var attempts = Math.Max(1, Settings.Section<UpdateSettings>().MaxAttempts);
                Log.Error($"The update download of '{name}' failed (attempt {failures} of {attempts}): {cause}");
                if (!SetIfDownloading(files, name, SourceDownloadState.Download) || failures < attempts) return;
                m_retry.Remove(name);
                model.error = $"'{name}': {cause}";
                model.state = SourceDownloadState.Complete;
                Log.Error($"The update batch gives up after {attempts} attempts at {model.error}");
            });
    }

    // A batch filled again meanwhile has a new list; the old one is left alone.
    private static bool SetIfDownloading(OrderedDictionary<string, SourceDownloadState> files, string name, SourceDownloadState state)
    {
        if (!files.TryGetValue(name, out var now) || now != SourceDownloadState.Downloading) return false;
        files[name] = state;
        return true;
    }

    private bool IsDue(string name) => !m_retry.TryGetValue(name, out var retry) || Stopwatch.GetTimestamp() >= retry.RetryAt;

    /// <summary>
    /// A failed file waits before the next attempt: the first pause, doubled at each failure in a row, up to
    /// the cap. Pauses run on real time, whatever clock the frames run on. Returns the failures in a row.
    /// </summary>
    private int DelayRetry(string name)
    {
        var failures = m_retry.TryGetValue(name, out var retry) ? retry.Failures + 1 : 1;
        var settings = Settings.Section<UpdateSettings>();
        var first = Math.Max(0, settings.RetryFirstSeconds);
        var cap = Math.Max(first, settings.RetryMaxSeconds);
        var pause = Math.Min(cap, first * Math.Pow(2, Math.Min(failures - 1, 30)));
        m_retry[name] = (failures, Stopwatch.GetTimestamp() + (long)(pause * Stopwatch.Frequency));
        return failures;
    }

    // ---- Fetching ----------------------------------------------------------------------------

    /// <summary>
    /// Fetches one file of the server into <paramref name="savePath"/> with a new request component on this
    /// object, within <paramref name="timeOut"/> seconds (the download setting when null) and <paramref name="maxBytes"/> bytes. A request refused
    /// before sending (no network, no address) counts as a failure, so every fetch ends in exactly one of the
    /// two callbacks; the failure's gets the URL and the cause.
    /// </summary>
    private void Fetch(string file, string savePath, int? timeOut, long maxBytes, Func<byte[], string?> accept, Action onSucc, Action<string> onFail)
    {
        var url = string.IsNullOrEmpty(DownloadDepAllUrl) ? null : Utility.CombineUrl(DownloadDepAllUrl, file);
        var request = SceneObject.AddComponent<DownloadFileRequeset>();
        request.AcceptBody = accept;
        request.DownloadTimeOut = timeOut;
        request.MaxBodyBytes = maxBytes;
        request.Send(savePath, url);
        if (!request.IsRequesting)
        {
            EngineObject.DestroyImmediate(request);
            onFail(LoggedUrl.Of(url) + ": the request could not be sent (no network or no address)");
            return;
        }
        request.OnSuccEvent += _ => onSucc();
        request.OnErrorEvent += _ => onFail(LoggedUrl.Of(url) + ": " + request.ErrorText);
    }

    private static void Raise(Action call)
    {
        try { call(); }
        catch (Exception e) { Log.Exception(e); }
    }
}
