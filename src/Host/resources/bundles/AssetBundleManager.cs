using System.Collections;
using System.Globalization;
using Engine;
using LuaBinding;

namespace Halvic.ABSystem;

/// <summary>
/// Owner of the asset bundles: reads the packaged "version.all" and "dep.all" at start-up, opens
/// bundle files by file name, short name or asset path (the cached copy when the hot update says so,
/// else the packaged one), and runs the loader queue with its reference-counted records and the sweep
/// of unused ones every 5 s.
/// </summary>
[LuaExport]
public class AssetBundleManager : SingletonComponent<AssetBundleManager>
{
    public static Version version = new(0, 1, 0);

    /// <summary>When set, disposing a record logs a line.</summary>
    public static bool enableLog = true;

    public const int MAX_REQUEST = 100;

    /// <summary>Most records one sweep disposes.</summary>
    private const int MaxDisposalsPerSweep = 20;

    private const float SweepInterval = 5f;

    private int _requestRemain = MAX_REQUEST;
    private readonly List<AssetBundleLoader> _requestQueue = [];
    private readonly List<AssetBundleLoader> _currentLoadQueue = [];
    // In request order; a loader appears once.
    private readonly List<AssetBundleLoader> _nonCompleteLoaderSet = [];
    private readonly HashSet<AssetBundleLoader> _thisTimeLoaderSet = [];
    private readonly Dictionary<string, AssetBundleInfo> _loadedAssetBundle = [];
    private readonly Dictionary<string, AssetBundleLoader> _loaderCache = [];
    // Loaders that hold one of the slots, so a slot goes back only to where it came from.
    private readonly HashSet<AssetBundleLoader> _slotHolders = [];
    private readonly List<Routine> _routines = [];
    private readonly SharedBundleArchives _shared = new();
    private bool _isCurrentLoading;
    private AssetBundleLoadProgress _progress = new();
    private AssetBundleDataReader? _depInfoReader;
    private Action? _initCallback;
    private float _nextSweepTime;

    /// <summary>Called with the batch's progress each time a loader finishes.</summary>
    public LoadProgressHandler? onProgress;

    public AssetBundlePathResolver pathResolver = new();

    /// <summary>The packaged version number; 0 until read.</summary>
    public int VersionDepAll { get; set; }

    /// <summary>The packaged index; null until read.</summary>
    public AssetBundleDataReader? depInfoReader => _depInfoReader;

    public bool isCurrentLoading => _isCurrentLoading;

    /// <summary>Free load slots of the queue.</summary>
    public int requestRemain => _requestRemain;

    /// <summary>The loaded records, by lower-cased bundle file name.</summary>
    public IReadOnlyDictionary<string, AssetBundleInfo> loadedAssetBundle => _loadedAssetBundle;

    protected override void Awake()
    {
        base.Awake();
        CheckUnusedBundle();
        _nextSweepTime = Time.Elapsed + SweepInterval;
    }

    protected override void Update()
    {
        if (_isCurrentLoading)
        {
            CheckNewLoaders();
            CheckQueue();
        }
        if (Time.Elapsed >= _nextSweepTime)
        {
            _nextSweepTime += SweepInterval;
            CheckUnusedBundle();
        }
    }

    protected override void OnDestroy()
    {
        RemoveAll();
        base.OnDestroy();
    }

    // ---- Start-up -----------------------------------------------------------------------------

    /// <summary>Reads the packaged "version.all" and "dep.all", then calls <paramref name="callback"/>, whatever was found.</summary>
    public void Init(Action? callback)
    {
        _initCallback = callback;
        StartTracked(ReadPackagedIndex());
    }

    /// <summary>
    /// Reads <paramref name="stream"/> as the packaged index in either format, closes it, then calls
    /// <paramref name="callback"/>. A damaged index is reported and the records read before the fault are
    /// kept, linked; a stream of neither format is reported and leaves the index as it was.
    /// </summary>
    public void Init(Stream stream, Action? callback)
    {
        using (stream)
        {
            if (AssetBundleDataReader.ForStream(stream) is not { } reader)
            {
                Log.Error($"The bundle index \"{pathResolver.DependFileName}\" is neither in the text nor in the binary format; no index is used.");
            }
            else
            {
                _depInfoReader = reader;
                try
                {
                    reader.Read(stream);
                }
                catch (Exception e) when (e is InvalidDataException or IOException)
                {
                    reader.Analyze();
                    Log.Error($"The bundle index \"{pathResolver.DependFileName}\" is damaged ({e.Message}); the {reader.infoMap.Count} records before the fault are used.");
                }
            }
        }
        callback?.Invoke();
    }

    private IEnumerator ReadPackagedIndex()
    {
        var versionUrl = pathResolver.GetBundleSourceFile(pathResolver.VersionDepAll, true);
        var versionRequest = WebRequest.Get(versionUrl).Send();
        yield return versionRequest;
        if (!string.IsNullOrEmpty(versionRequest.Error)) Log.Error(string.Format("{0} not exist!", versionUrl));
        else if (int.TryParse(versionRequest.Text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var number)) VersionDepAll = number;
        else Log.Error($"{versionUrl} holds no whole number; the packaged version stays {VersionDepAll}.");

        var depUrl = pathResolver.GetBundleSourceFile(pathResolver.DependFileName, true);
        var depRequest = WebRequest.Get(depUrl).Send();
        yield return depRequest;
        if (!string.IsNullOrEmpty(depRequest.Error)) Log.Error(string.Format("{0} not exist!", depUrl));
        else Init(new MemoryStream(depRequest.DownloadedBytes), null);

        var callback = _initCallback;
        _initCallback = null;
        callback?.Invoke();
    }

    public string? GetAssetBundleFullName(string? shortFileName) => _depInfoReader?.GetFullName(shortFileName);

    // ---- Opening bundle files -----------------------------------------------------------------

    /// <summary>The hashed name of the bundle built from an asset path: the SHA-1 of the lower-cased path and ".ab".</summary>
    public static string HashedBundleName(string path) => HashUtil.Get(path.ToLowerInvariant()) + ".ab";

    /// <summary>The bundle's archive, opened or shared with whoever holds it already; each caller lets go with <see cref="ReleaseBundle"/>.</summary>
    public BundleArchive? LoadBN(string? bundleName)
    {
        var choice = ChooseBundleFile(bundleName);
        if (choice is null) return null;
        return _shared.Take(bundleName!) ?? _shared.Add(bundleName!, BundleArchive.LoadFromFile(choice.Value.Path));
    }

    public BundleArchive? LoadSN(string? shortName) => LoadBN(GetAssetBundleFullName(shortName?.ToLowerInvariant()));

    public BundleArchive? LoadFN(string path) => LoadBN(HashedBundleName(path));

    /// <summary>Opens the bundle asynchronously and calls <paramref name="onComplete"/> with it, or with null when it did not open.</summary>
    /// <remarks>Kept from Lua: a script's (name, function) call means the loader queue's overload, which a Lua function cannot tell from this one.</remarks>
    [LuaHidden]
    public void LoadAsync(string? bundleName, Action<BundleArchive?> onComplete)
    {
        var choice = ChooseBundleFile(bundleName);
        if (choice is null)
        {
            onComplete(null);
            return;
        }
        OpenShared(bundleName!, choice.Value.Path, onComplete);
    }

    /// <summary>
    /// The bundle's archive from that file, asynchronously, or the one already open or being opened under
    /// that name; each caller is counted as a holder and lets go with <see cref="ReleaseBundle"/>.
    /// </summary>
    [LuaHidden]
    public void OpenShared(string bundleName, string file, Action<BundleArchive?> onComplete)
    {
        if (_shared.Take(bundleName) is { } open)
        {
            onComplete(open);
            return;
        }
        if (_shared.WaitForOpen(bundleName, onComplete)) return;
        StartTracked(OpenAsync(bundleName, file));
    }

    private IEnumerator OpenAsync(string bundleName, string file)
    {
        var open = BundleArchive.LoadFromFileAsync(file);
        yield return open;
        _shared.Opened(bundleName, open.Bundle);
    }

    /// <summary>A holder of a bundle's archive lets go; the last one closes it.</summary>
    [LuaHidden]
    public static void ReleaseBundle(BundleArchive? archive, bool unloadAllLoadedObjects)
    {
        if (CreatedInstance is { } manager) manager._shared.Release(archive, unloadAllLoadedObjects);
        else if (EngineObject.IsLive(archive)) archive!.Unload(unloadAllLoadedObjects);
    }

    /// <summary>A bundle file and whether it is the downloaded copy.</summary>
    public readonly record struct BundleFile(string Path, bool FromCache);

    /// <summary>
    /// The copy of a bundle to open: the cached one when the hot update says so and it is there, else the
    /// packaged one when no index was read or the index lists it; else none, with a warning. Only a plain
    /// file name is taken, so a name can never reach outside the two folders.
    /// </summary>
    [LuaHidden]
    public BundleFile? ChooseBundleFile(string? bundleName)
    {
        if (!IsPlainFileName(bundleName))
        {
            Log.Warning("Load AB Is Null : " + bundleName);
            return null;
        }
        var cached = string.Format("{0}/{1}", pathResolver.BundleCacheDir, bundleName);
        if (UpdateAssetBundleManager.Instance.IsLoadDownloadAB(bundleName!) && FileSystem.FileExists(cached)) return new BundleFile(cached, true);
        if (_depInfoReader is null || _depInfoReader.infoMap.ContainsKey(bundleName!)) return new BundleFile(pathResolver.GetBundleSourceFile(bundleName!, false), false);
        Log.Warning("Load AB Is Null : " + bundleName);
        return null;
    }

    private static bool IsPlainFileName(string? name) =>
        !string.IsNullOrEmpty(name) && name is not ("." or "..") && name.AsSpan().IndexOfAny("/\\\r\n\0") < 0 && !Path.IsPathRooted(name);

    // ---- Loader queue -------------------------------------------------------------------------

    public AssetBundleLoader LoadAsync(string path, LoadAssetCompleteHandler? handler) => LoadAsync(path, 0, handler);

    /// <summary>Requests the bundle of an asset path; it starts at the next frame, its dependencies first.</summary>
    public AssetBundleLoader LoadAsync(string path, int prority, LoadAssetCompleteHandler? handler)
    {
        var loader = CreateLoader(HashedBundleName(path), path);
        loader.prority = prority;
        loader.onComplete += handler;
        _isCurrentLoading = true;
        if (!_nonCompleteLoaderSet.Contains(loader)) _nonCompleteLoaderSet.Add(loader);
        _thisTimeLoaderSet.Add(loader);
        return loader;
    }

    /// <summary>The loader of a bundle, one per requested name; a name no index has gets a loader that fails (not kept).</summary>
    [LuaHidden]
    public AssetBundleLoader CreateLoader(string abFileName, string? oriName)
    {
        if (_loaderCache.TryGetValue(abFileName, out var cached)) return cached;
        var data = _depInfoReader?.GetAssetBundleInfo(abFileName);
        if (data is null && oriName is not null) data = _depInfoReader?.GetAssetBundleInfoByShortName(oriName);
        if (data is null) return new MissAssetBundleLoader(this);
        var loader = CreateLoader();
        loader.bundleData = data;
        loader.bundleName = data.fullName;
        _loaderCache[abFileName] = loader;
        return loader;
    }

    protected virtual AssetBundleLoader CreateLoader() => new MobileAssetBundleLoader(this);

    private void CheckNewLoaders()
    {
        if (_nonCompleteLoaderSet.Count == 0) return;
        var started = _nonCompleteLoaderSet.ToList();
        _nonCompleteLoaderSet.Clear();
        // A loader asked for again while it still loads is in the queue already.
        foreach (var loader in started)
            if (!_currentLoadQueue.Contains(loader)) _currentLoadQueue.Add(loader);
        _progress = new AssetBundleLoadProgress { total = _currentLoadQueue.Count };
        foreach (var loader in started) loader.Start();
    }

    [LuaHidden]
    public void Enqueue(AssetBundleLoader loader)
    {
        if (_requestRemain < 0) _requestRemain = 0;
        _requestQueue.Add(loader);
    }

    private void CheckQueue()
    {
        if (_requestRemain <= 0) return;
        if (_requestQueue.Count > 1) SortStable(_requestQueue);
        while (_requestRemain > 0 && _requestQueue.Count > 0)
        {
            var loader = _requestQueue[0];
            _requestQueue.RemoveAt(0);
            LoadBundle(loader);
        }
    }

    /// <summary>Insertion sort: stable, and the queue is nearly sorted from one frame to the next.</summary>
    private static void SortStable(List<AssetBundleLoader> list)
    {
        for (var i = 1; i < list.Count; i++)
        {
            var item = list[i];
            var j = i - 1;
            for (; j >= 0 && list[j].CompareTo(item) > 0; j--) list[j + 1] = list[j];
            list[j + 1] = item;
        }
    }

    private void LoadBundle(AssetBundleLoader loader)
    {
        if (loader.isComplete) return;
        _requestRemain--;
        _slotHolders.Add(loader);
        loader.LoadBundle();
    }

    /// <summary>A loader finished (loaded or failed): its slot goes back, and the batch ends when nothing is left to load.</summary>
    [LuaHidden]
    public void LoadComplete(AssetBundleLoader loader)
    {
        if (_slotHolders.Remove(loader)) _requestRemain++;
        _currentLoadQueue.Remove(loader);
        if (onProgress is not null)
        {
            _progress.loader = loader;
            _progress.complete = _progress.total - _currentLoadQueue.Count;
            onProgress(_progress);
        }
        if (_currentLoadQueue.Count > 0 || _nonCompleteLoaderSet.Count > 0) return;
        _isCurrentLoading = false;
        foreach (var finished in _thisTimeLoaderSet) finished.bundleInfo?.ResetLifeTime();
        _thisTimeLoaderSet.Clear();
    }

    [LuaHidden]
    public void LoadError(AssetBundleLoader loader)
    {
        Log.Warning("Cant load AB : " + loader.bundleName);
        LoadComplete(loader);
    }

    [LuaHidden]
    public AssetBundleInfo CreateBundleInfo(AssetBundleLoader loader, AssetBundleInfo? abi, BundleArchive? bundle)
    {
        abi ??= new AssetBundleInfo();
        abi.bundle = bundle;
        abi.bundleName = (loader.bundleName ?? "").ToLowerInvariant();
        abi.data = loader.bundleData;
        _loadedAssetBundle[abi.bundleName] = abi;
        return abi;
    }

    [LuaHidden]
    public void RemoveBundleInfo(AssetBundleInfo abi)
    {
        abi.Dispose();
        _loadedAssetBundle.Remove(abi.bundleName);
    }

    public AssetBundleInfo? GetBundleInfo(string key)
    {
        var name = HashedBundleName(key);
        return _loadedAssetBundle.Values.FirstOrDefault(abi => abi.bundleName == name);
    }

    public void RemoveBundle(string key)
    {
        if (GetBundleInfo(key) is { } abi) RemoveBundleInfo(abi);
    }

    /// <summary>
    /// Stops the index read, the asynchronous opens and the loaders' file loads, disposes every record
    /// and forgets every loader. The batch ends with it, so the sweep runs again.
    /// </summary>
    public void RemoveAll()
    {
        foreach (var routine in _routines) StopRoutine(routine);
        _routines.Clear();
        _currentLoadQueue.Clear();
        _requestQueue.Clear();
        _nonCompleteLoaderSet.Clear();
        _thisTimeLoaderSet.Clear();
        _slotHolders.Clear();
        _requestRemain = MAX_REQUEST;
        _isCurrentLoading = false;
        foreach (var abi in _loadedAssetBundle.Values.ToList()) abi.Dispose();
        _loadedAssetBundle.Clear();
        _loaderCache.Clear();
    }

    /// <summary>Starts a routine that <see cref="RemoveAll"/> stops.</summary>
    internal void StartTracked(IEnumerator body)
    {
        _routines.RemoveAll(r => r.IsDone);
        if (StartRoutine(body) is { IsDone: false } routine) _routines.Add(routine);
    }

    // ---- Sweep --------------------------------------------------------------------------------

    private void CheckUnusedBundle() => UnloadUnusedBundle(false);

    /// <summary>
    /// Disposes unused records, at most 20 a call, in passes (disposing one can free its dependencies
    /// for the next pass). Nothing is disposed while a batch runs, even when <paramref name="force"/> is set.
    /// </summary>
    public void UnloadUnusedBundle(bool force)
    {
        if (_isCurrentLoading && !force) return;
        var names = ListPool<string>.Get();
        names.AddRange(_loadedAssetBundle.Keys);
        var disposed = 0;
        var again = true;
        while (again && disposed < MaxDisposalsPerSweep && !_isCurrentLoading)
        {
            again = false;
            for (var i = 0; i < names.Count && disposed < MaxDisposalsPerSweep && !_isCurrentLoading;)
            {
                if (_loadedAssetBundle.TryGetValue(names[i], out var abi) && abi.isUnused)
                {
                    RemoveBundleInfo(abi);
                    names.RemoveAt(i);
                    disposed++;
                    again = true;
                }
                else i++;
            }
        }
        ListPool<string>.Release(names);
    }
}
