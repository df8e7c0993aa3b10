using System.Collections;
using Engine;
using Halvic.ABSystem;
using LuaBinding;

public sealed partial class LoadAssetBundleManager
{
    /// <summary>
    /// One bundle as the loader knows it: its record, the models of its dependencies, its archive and
    /// its first asset per asked type. The dependency walks carry the path they came by, so an index with
    /// a cycle is reported and cut instead of looping.
    /// </summary>
    [LuaExport]
    public sealed class CacheModel
    {
        public AssetBundleData? data;
        public List<CacheModel>? dependList;
        public BundleArchive? ab;

        /// <summary>The bundle's first asset by the simple name of the asked type; a miss is kept as null.</summary>
        public readonly Dictionary<string, Asset?> assets = new(StringComparer.Ordinal);

        private bool _cycleReported;

        public CacheModel(AssetBundleData? data)
        {
            this.data = data;
        }

        private string? Name => data?.fullName;

        public Asset? Load(Type type)
        {
            LoadAll();
            return LoadAB(type);
        }

        public T? Load<T>() where T : Asset => Load(typeof(T)) as T;

        public void LoadAll()
        {
            LoadDepend();
            LoadSelf();
        }

        public void InitDependencies()
        {
            if (dependList is not null) return;
            dependList = [];
            foreach (var record in data?.dependList ?? [])
            {
                if (record?.fullName is null) continue;
                dependList.Add(ModelFor(record));
            }
        }

        /// <summary>Opens the dependencies depth first, each before the bundles that need it.</summary>
        public void LoadDepend() => LoadDepend([this], []);

        private void LoadDepend(HashSet<CacheModel> path, HashSet<CacheModel> done)
        {
            InitDependencies();
            foreach (var dep in dependList!)
            {
                if (path.Contains(dep))
                {
                    ReportCycle(dep);
                    continue;
                }
                if (!done.Add(dep)) continue;
                path.Add(dep);
                dep.LoadDepend(path, done);
                path.Remove(dep);
                dep.LoadSelf();
            }
        }

        /// <summary>Opens the bundle unless it is open; a failed open is not remembered, the next load tries again.</summary>
        public void LoadSelf()
        {
            if (EngineObject.IsLive(ab) || Name is not { } name) return;
            if (m_abCache.TryGetValue(name, out var cached) && EngineObject.IsLive(cached))
            {
                ab = cached;
                return;
            }
            ab = AssetBundleManager.Instance.LoadBN(name);
            Keep(name, ab);
        }

        /// <summary>The loader's one hold on a bundle's archive is its entry here; a failed open leaves none.</summary>
        private static void Keep(string name, BundleArchive? archive)
        {
            if (archive is not null) m_abCache[name] = archive;
            else m_abCache.Remove(name);
        }

        public Asset? LoadAB(Type type)
        {
            if (!EngineObject.IsLive(ab)) return null;
            if (assets.TryGetValue(type.Name, out var stored)) return stored;
            var asset = ab!.LoadAsset(type);
            assets[type.Name] = asset;
            return asset;
        }

        public T? LoadAB<T>() where T : Asset => LoadAB(typeof(T)) as T;

        public void LoadAsync(Action onComplete) => LoadAllAsync(onComplete);

        public void LoadAsync(Action<Asset?> onComplete, Type type) => LoadAllAsync(() => onComplete(LoadAB(type)));

        public void LoadAsync<T>(Action<T?> onComplete) where T : Asset => LoadAllAsync(() => onComplete(LoadAB<T>()));

        public void LoadAllAsync(Action onComplete) => LoadAllAsync(onComplete, [this]);

        private void LoadAllAsync(Action onComplete, HashSet<CacheModel> path) =>
            LoadDependAsync(() => LoadSelfAsync(onComplete), path);

        public void LoadDependAsync(Action onComplete) => LoadDependAsync(onComplete, [this]);

        private void LoadDependAsync(Action onComplete, HashSet<CacheModel> path)
        {
            InitDependencies();
            Instance.StartRoutine(LoadDependenciesInTurn(onComplete, path));
        }

        /// <summary>Each dependency with its own dependencies, one after another.</summary>
        private IEnumerator LoadDependenciesInTurn(Action onComplete, HashSet<CacheModel> path)
        {
            foreach (var dep in dependList!.ToList())
            {
                if (path.Contains(dep))
                {
                    ReportCycle(dep);
                    continue;
                }
                var finished = false;
                dep.LoadAllAsync(() => finished = true, [.. path, dep]);
                while (!finished) yield return null;
            }
            onComplete();
        }

        /// <summary>
        /// Opens the bundle asynchronously unless it is open; loads of the same bundle that overlap share
        /// one open, and an archive that arrives when another is already stored gives way to it.
        /// </summary>
        public void LoadSelfAsync(Action onComplete)
        {
            if (EngineObject.IsLive(ab) || Name is not { } name)
            {
                onComplete();
                return;
            }
            if (m_abCache.TryGetValue(name, out var cached) && EngineObject.IsLive(cached))
            {
                ab = cached;
                onComplete();
                return;
            }
            void Take(BundleArchive? bundle)
            {
                ab = bundle;
                onComplete();
            }
            if (s_opening.TryGetValue(name, out var waiting))
            {
                waiting.Add(Take);
                return;
            }
            s_opening[name] = [Take];
            AssetBundleManager.Instance.LoadAsync(name, bundle =>
            {
                s_opening.Remove(name, out var waiters);
                if (m_abCache.TryGetValue(name, out var stored) && EngineObject.IsLive(stored))
                {
                    // The loader holds the bundle already (a synchronous load came first): this open's hold goes back.
                    AssetBundleManager.ReleaseBundle(bundle, false);
                    bundle = stored;
                }
                else Keep(name, bundle);
                foreach (var waiter in waiters ?? [])
                {
                    try { waiter(bundle); }
                    catch (Exception e) { Log.Exception(e); }
                }
            });
        }

        public void UnloadAll(bool unloadAllLoadedObjects)
        {
            UnLoadDepend(unloadAllLoadedObjects);
            UnLoadSelf(unloadAllLoadedObjects);
        }

        public void UnLoadDepend(bool unloadAllLoadedObjects)
        {
            var visited = new HashSet<CacheModel> { this };
            foreach (var dep in dependList ?? []) dep.UnloadUnless(visited, unloadAllLoadedObjects);
        }

        /// <summary>
        /// Closes the bundle unless it is held. The loader's entries are dropped only when they are this
        /// model's: a model that outlived its bundle must not drop the bundle a newer model opened.
        /// </summary>
        public void UnLoadSelf(bool unloadAllLoadedObjects)
        {
            if (Name is not { } name || IsHeld(this)) return;
            // The loader's hold is let go; the archive closes unless the loader queue holds it too.
            if (m_abCache.TryGetValue(name, out var cached) && (ReferenceEquals(cached, ab) || !EngineObject.IsLive(cached)))
            {
                m_abCache.Remove(name);
                AssetBundleManager.ReleaseBundle(cached, unloadAllLoadedObjects);
            }
            ab = null;
            if (m_abModelCache.TryGetValue(name, out var model) && model == this) m_abModelCache.Remove(name);
        }

        /// <summary>Whether the archive is open from another file than the one the bundle resolves to now.</summary>
        internal bool IsOpenFromAnotherFile() =>
            EngineObject.IsLive(ab) && Name is { } name && AssetBundleManager.Instance.ChooseBundleFile(name) is { } choice && ab!.Source != choice.Path;

        /// <summary>Closes the archive of a model whose record has been replaced, held or not, and forgets it.</summary>
        internal void DropStale()
        {
            if (EngineObject.IsLive(ab)) ab!.Unload(false);
            if (Name is { } name)
            {
                if (m_abCache.TryGetValue(name, out var cached) && (ReferenceEquals(cached, ab) || !EngineObject.IsLive(cached))) m_abCache.Remove(name);
                m_abModelCache.Remove(name);
            }
        }

        /// <summary>Unloads the dependencies, then this model, skipping every model already in <paramref name="visited"/>.</summary>
        internal void UnloadUnless(HashSet<CacheModel> visited, bool unloadAllLoadedObjects)
        {
            if (!visited.Add(this)) return;
            foreach (var dep in dependList ?? []) dep.UnloadUnless(visited, unloadAllLoadedObjects);
            UnLoadSelf(unloadAllLoadedObjects);
        }

        internal static void AddWithDependencies(CacheModel model, HashSet<CacheModel> set)
        {
            var pending = new Stack<CacheModel>();
            pending.Push(model);
            while (pending.TryPop(out var current))
                if (set.Add(current))
                    foreach (var dep in current.dependList ?? []) pending.Push(dep);
        }

        private void ReportCycle(CacheModel dep)
        {
            if (_cycleReported) return;
            _cycleReported = true;
            Log.Error($"The bundle '{data?.debugName}' depends on '{dep.data?.debugName}', which needs it in turn: the cycle is cut there.");
        }
    }
}
