using Engine;
using LuaBinding;

namespace Halvic.ABSystem;

[LuaExport]
public enum LoadState
{
    State_None = 0,
    State_Loading = 1,
    State_Error = 2,
    State_Complete = 3,
}

/// <summary>
/// Loads one bundle for the manager's queue: its dependencies first, then, given a slot, its own file;
/// then calls back with the record. Ordered by priority (higher first), then by creation.
/// </summary>
[LuaExport]
public abstract class AssetBundleLoader : IComparable<AssetBundleLoader>
{
    internal static int idCounter;

    /// <summary>Completion callbacks; called once and cleared.</summary>
    public LoadAssetCompleteHandler? onComplete;

    /// <summary>The bundle's file name; null for a name the index lacks.</summary>
    public string? bundleName;

    public AssetBundleData? bundleData;

    public AssetBundleInfo? bundleInfo;

    public AssetBundleManager bundleManager;

    public LoadState state = LoadState.State_None;

    public AssetBundleLoader[]? depLoaders;

    protected int _prority;

    public readonly int id = idCounter++;

    protected AssetBundleLoader(AssetBundleManager manager)
    {
        bundleManager = manager;
    }

    /// <summary>A new value raises the dependency loaders to it.</summary>
    public int prority
    {
        get => _prority;
        set
        {
            if (value == _prority) return;
            _prority = value;
            RefreshPrority();
        }
    }

    public virtual bool isComplete => state is LoadState.State_Error or LoadState.State_Complete;

    public virtual int CompareTo(AssetBundleLoader? other)
    {
        if (other is null) return -1;
        return other._prority != _prority ? other._prority.CompareTo(_prority) : id.CompareTo(other.id);
    }

    public abstract void Start();

    public virtual void LoadBundle() { }

    /// <summary>Raises every dependency loader below this one's priority to it, depth first. Equal priorities stop the walk, so cycles end.</summary>
    public void RefreshPrority()
    {
        if (depLoaders is null) return;
        foreach (var dep in depLoaders)
        {
            if (dep._prority >= _prority) continue;
            dep._prority = _prority;
            dep.RefreshPrority();
        }
    }

    /// <summary>Calls the callbacks with the record (null after a failure) and clears them; one failing handler does not stop the others or the queue.</summary>
    public void FireEvent()
    {
        var handlers = onComplete;
        onComplete = null;
        if (handlers is null) return;
        foreach (var handler in handlers.GetInvocationList())
        {
            try { ((LoadAssetCompleteHandler)handler)(bundleInfo); }
            catch (Exception e) { Log.Exception(e); }
        }
    }

    public virtual void Complete()
    {
        FireEvent();
        bundleManager.LoadComplete(this);
    }

    public virtual void Error()
    {
        bundleInfo = null;
        FireEvent();
        bundleManager.LoadError(this);
    }
}

/// <summary>Stands for a name the index lacks: it fails as soon as it is started.</summary>
public class MissAssetBundleLoader(AssetBundleManager manager) : AssetBundleLoader(manager)
{
    public override void Start()
    {
        state = LoadState.State_Error;
        Error();
    }
}
