using System.Collections;
using Engine;

namespace Halvic.ABSystem;

/// <summary>The loader the manager makes: the dependencies in parallel, then the bundle file, asynchronously.</summary>
public class MobileAssetBundleLoader(AssetBundleManager manager) : AssetBundleLoader(manager)
{
    protected int _currentLoadingDepCount;
    protected BundleArchive? _bundle;
    protected bool _hasError;
    protected string? _assetBundleCachedFile;
    protected string? _assetBundleSourceFile;

    // Set while this start hands out its dependency callbacks: a dependency that finishes at once must not enqueue us early.
    private bool _startingDependencies;
    private bool _enqueued;

    public override void Start()
    {
        if (_hasError) state = LoadState.State_Error;
        switch (state)
        {
            case LoadState.State_Complete:
                Complete();
                break;
            case LoadState.State_Error:
                Error();
                break;
            case LoadState.State_None:
                state = LoadState.State_Loading;
                LoadDependencies();
                break;
        }
    }

    /// <summary>
    /// Starts the unfinished dependency loaders and hands this loader to the queue once all of them have
    /// finished (a failed one counts as finished). A dependency that already waits, through others, for
    /// this loader would never finish first: the cycle is reported and that dependency is not waited for.
    /// </summary>
    private void LoadDependencies()
    {
        if (depLoaders is null)
        {
            depLoaders = [.. (bundleData?.dependencies ?? []).Select(name => bundleManager.CreateLoader(name, null))];
            RefreshPrority();
        }
        var waiting = new List<AssetBundleLoader>();
        foreach (var dep in depLoaders)
        {
            if (dep.isComplete || waiting.Contains(dep)) continue;
            if (dep == this || WaitsFor(dep, this))
            {
                Log.Error($"The bundles '{bundleData?.debugName}' and '{dep.bundleData?.debugName}' depend on each other in a cycle; '{bundleData?.debugName}' is loaded without waiting for '{dep.bundleData?.debugName}'.");
                continue;
            }
            waiting.Add(dep);
        }
        _currentLoadingDepCount = waiting.Count;
        _enqueued = false;
        _startingDependencies = true;
        foreach (var dep in waiting) dep.onComplete += OnDependencyComplete;
        foreach (var dep in waiting) dep.Start();
        _startingDependencies = false;
        if (_currentLoadingDepCount == 0) EnqueueOnce();
    }

    private void OnDependencyComplete(AssetBundleInfo? _)
    {
        _currentLoadingDepCount--;
        if (_currentLoadingDepCount == 0 && !_startingDependencies) EnqueueOnce();
    }

    private void EnqueueOnce()
    {
        if (_enqueued || state != LoadState.State_Loading) return;
        _enqueued = true;
        bundleManager.Enqueue(this);
    }

    /// <summary>Whether <paramref name="from"/> waits, directly or through unfinished loaders, for <paramref name="target"/>.</summary>
    private static bool WaitsFor(AssetBundleLoader from, AssetBundleLoader target)
    {
        var seen = new HashSet<AssetBundleLoader>();
        var pending = new Stack<AssetBundleLoader>();
        pending.Push(from);
        while (pending.TryPop(out var loader))
        {
            if (!seen.Add(loader) || loader.isComplete || loader.depLoaders is null) continue;
            foreach (var dep in loader.depLoaders)
            {
                if (dep == target) return true;
                pending.Push(dep);
            }
        }
        return false;
    }

    /// <summary>
    /// With a slot: opens the copy the manager chooses for this bundle (the downloaded one when the
    /// hot update says so, else the packaged one). Nothing is copied between the package and the cache.
    /// </summary>
    public override void LoadBundle()
    {
        var choice = bundleManager.ChooseBundleFile(bundleName);
        if (choice is null)
        {
            Error();
            return;
        }
        _assetBundleSourceFile = bundleManager.pathResolver.GetBundleSourceFile(bundleName!, false);
        _assetBundleCachedFile = choice.Value.FromCache ? choice.Value.Path : null;
        bundleManager.StartTracked(_assetBundleCachedFile is not null ? LoadFromCachedFile() : LoadFromPackage());
    }

    /// <summary>A cached copy that does not open falls back to the packaged one when the package has the bundle.</summary>
    protected virtual IEnumerator LoadFromCachedFile()
    {
        if (state == LoadState.State_Error) yield break;
        yield return Open(_assetBundleCachedFile!);
        if (_bundle is null && FileSystem.FileExists(_assetBundleSourceFile!))
        {
            Log.Warning($"The downloaded bundle '{bundleName}' does not open; the packaged copy is used.");
            yield return LoadFromPackage();
            yield break;
        }
        Complete();
    }

    protected virtual IEnumerator LoadFromPackage()
    {
        if (state == LoadState.State_Error) yield break;
        yield return Open(_assetBundleSourceFile!);
        Complete();
    }

    /// <summary>Opens the file into <see cref="_bundle"/>, sharing the archive when the bundle is open elsewhere already.</summary>
    private IEnumerator Open(string file)
    {
        var done = false;
        bundleManager.OpenShared(bundleName!, file, bundle =>
        {
            _bundle = bundle;
            done = true;
        });
        while (!done) yield return null;
    }

    /// <summary>Makes the record and links it to the dependencies' records; a bundle that did not open is a failure, not a record.</summary>
    public override void Complete()
    {
        if (bundleInfo is null)
        {
            if (_bundle is null)
            {
                Error();
                return;
            }
            state = LoadState.State_Complete;
            bundleInfo = bundleManager.CreateBundleInfo(this, null, _bundle);
            bundleInfo.isReady = true;
            bundleInfo.onUnloaded = OnBundleUnloaded;
            foreach (var dep in depLoaders ?? []) bundleInfo.AddDependency(dep.bundleInfo);
            _bundle = null;
        }
        base.Complete();
    }

    public override void Error()
    {
        state = LoadState.State_Error;
        _hasError = true;
        base.Error();
    }

    /// <summary>The record was disposed: the next request loads the bundle again.</summary>
    private void OnBundleUnloaded(AssetBundleInfo abi)
    {
        state = LoadState.State_None;
        bundleInfo = null;
        _prority = 0;
    }
}
