using Engine;
using LuaBinding;

namespace Halvic.ABSystem;

/// <summary>
/// A bundle loaded through the loader queue. It counts the records that depend on it and explicit
/// <see cref="Retain()"/> calls, and holds weak references to the scene objects that use it; the
/// manager's sweep disposes it once nothing uses it and it has been ready for more than <see cref="minLifeTime"/>.
/// </summary>
[LuaExport]
public class AssetBundleInfo
{
    public delegate void OnUnloadedHandler(AssetBundleInfo abi);

    /// <summary>Called at the end of <see cref="Dispose"/>; the loader resets itself through it.</summary>
    public OnUnloadedHandler? onUnloaded;

    public BundleArchive? bundle;

    /// <summary>Lower-cased bundle file name; the key among the manager's loaded records.</summary>
    public string bundleName = "";

    public AssetBundleData? data;

    public float minLifeTime = 5.0f;

    private float _readyTime;
    private bool _isReady;
    private Asset? _mainObject;

    /// <summary>References from dependent records and <see cref="Retain()"/> calls.</summary>
    public int refCount;

    /// <summary>Records this one depends on.</summary>
    public HashSet<AssetBundleInfo>? deps = HashSetPool<AssetBundleInfo>.Get();

    /// <summary>Names of the records that depend on this one.</summary>
    public List<string>? depChildren = ListPool<string>.Get();

    /// <summary>Scene objects that use the bundle.</summary>
    public List<WeakReference<EngineObject>>? references = ListPool<WeakReference<EngineObject>>.Get();

    /// <summary>Set by the loader once loaded; becoming ready starts the minimum life.</summary>
    public bool isReady
    {
        get => _isReady;
        set
        {
            _isReady = value;
            if (value) _readyTime = Time.Elapsed;
        }
    }

    public bool isUnused => _isReady && refCount <= 0 && UpdateReference() == 0 && Time.Elapsed - _readyTime > minLifeTime;

    /// <summary>
    /// The bundle's first asset, loaded on first use. A <see cref="AssetBundleExportType.Root"/> bundle
    /// is closed right after; what was loaded from it stays usable.
    /// </summary>
    public virtual Asset? mainObject
    {
        get
        {
            if (_mainObject is null && _isReady && EngineObject.IsLive(bundle))
            {
                _mainObject = bundle!.MainAsset;
                if (data?.compositeType == AssetBundleExportType.Root)
                {
                    AssetBundleManager.ReleaseBundle(bundle, false);
                    bundle = null;
                }
            }
            return _mainObject;
        }
    }

    public void ResetLifeTime()
    {
        if (_isReady) _readyTime = Time.Elapsed;
    }

    public void AddDependency(AssetBundleInfo? target)
    {
        if (target is null || deps is null || !deps.Add(target)) return;
        target.refCount++;
        target.depChildren?.Add(bundleName);
    }

    public void Retain() => refCount++;

    public void Release() => refCount--;

    /// <summary>Records a scene object (or other live engine object) as a user of the bundle, once.</summary>
    public void Retain(EngineObject? owner)
    {
        if (!EngineObject.IsLive(owner)) throw new ArgumentException("Please set the user!", nameof(owner));
        if (references is null || references.Exists(r => r.TryGetTarget(out var t) && ReferenceEquals(t, owner))) return;
        references.Add(new WeakReference<EngineObject>(owner!));
    }

    public void Release(EngineObject? owner)
    {
        var at = references?.FindIndex(r => r.TryGetTarget(out var t) && ReferenceEquals(t, owner)) ?? -1;
        if (at >= 0) references!.RemoveAt(at);
    }

    /// <summary>Drops users that were collected or destroyed; the number left.</summary>
    public int UpdateReference()
    {
        if (references is null) return 0;
        references.RemoveAll(r => !r.TryGetTarget(out var t) || !t.IsAlive);
        return references.Count;
    }

    public Asset? Require(EngineObject user)
    {
        Retain(user);
        return mainObject;
    }

    /// <summary>The user is the component's scene object when <paramref name="autoBind"/> is set and both are live, else the component.</summary>
    public Asset? Require(Component component, bool autoBind)
    {
        EngineObject owner = autoBind && EngineObject.IsLive(component) && EngineObject.IsLive(component.SceneObject) ? component.SceneObject : component;
        Retain(owner);
        return mainObject;
    }

    public T? Require<T>(EngineObject user) where T : Asset
    {
        if (mainObject is not T main) return null;
        Retain(user);
        return main;
    }

    public T? LoadAsset<T>(EngineObject user, string name) where T : Asset
    {
        if (!EngineObject.IsLive(bundle)) return null;
        var asset = bundle!.LoadAsset<T>(name);
        if (asset is not null) Retain(user);
        return asset;
    }

    public virtual SceneObject? Instantiate() => Instantiate(true);

    /// <summary>
    /// A clone of the main object when it is a template, named like the template, active as
    /// <paramref name="enable"/> says (its components get their creation callbacks only when it is
    /// active), and recorded as a user of the bundle.
    /// </summary>
    public virtual SceneObject? Instantiate(bool enable) => Instantiate(enable, null);

    public virtual SceneObject? Instantiate(Vector3 position, Quaternion rotation, bool enable = true) => Instantiate(enable, (position, rotation));

    private SceneObject? Instantiate(bool enable, (Vector3 Position, Quaternion Rotation)? placement)
    {
        if (mainObject is not ObjectTemplate template) return null;
        // Built under an inactive holder, so nothing of it starts before its own flag is set.
        var holder = new SceneObject(template.Name);
        holder.SetActive(false);
        var clone = template.Instantiate(holder.Transform);
        clone.Name = template.Name;
        clone.Transform.SetParent(null, worldPositionStays: false);
        if (placement is { } p)
        {
            clone.Transform.Position = p.Position;
            clone.Transform.Rotation = p.Rotation;
        }
        EngineObject.DestroyImmediate(holder);
        clone.SetActive(enable);
        Retain(clone);
        return clone;
    }

    /// <summary>Closes the archive, keeping what was loaded from it.</summary>
    public void UnloadBundle()
    {
        if (EngineObject.IsLive(bundle))
        {
            if (AssetBundleManager.enableLog) Log.Info("Unload : " + data?.compositeType + " >> " + data?.debugName);
            AssetBundleManager.ReleaseBundle(bundle, false);
        }
        bundle = null;
    }

    /// <summary>Closes the archive, lets go of its dependencies and hands its lists back; then <see cref="onUnloaded"/>.</summary>
    public virtual void Dispose()
    {
        UnloadBundle();
        if (deps is not null)
        {
            foreach (var dep in deps)
            {
                dep.depChildren?.Remove(bundleName);
                dep.refCount--;
            }
            HashSetPool<AssetBundleInfo>.Release(deps);
            deps = null;
        }
        if (depChildren is not null) ListPool<string>.Release(depChildren);
        depChildren = null;
        if (references is not null) ListPool<WeakReference<EngineObject>>.Release(references);
        references = null;
        onUnloaded?.Invoke(this);
    }
}
