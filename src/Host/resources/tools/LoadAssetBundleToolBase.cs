using Engine;
using Halvic.ABSystem;
using LuaBinding;

/// <summary>
/// A component that takes assets straight out of bundles by short name and gives them back when it goes
/// away: on disable when <see cref="m_isOnDisableUnload"/> is set, on destroy otherwise. A bundle is shared
/// by all such components and unloaded, with everything loaded from it, when the last asset taken from it
/// is given back. Fields are set before the component is created (in a template, or from a script on an
/// inactive object).
/// </summary>
[LuaExport]
public abstract class LoadAssetBundleToolBase : Behaviour
{
    /// <summary>The shared models of one process, a part of the engine runtime.</summary>
    internal sealed class State
    {
        public readonly Dictionary<string, CacheModel> Cache = new(StringComparer.Ordinal);
    }

    /// <summary>The shared models by short name (those of the running boot).</summary>
    public static Dictionary<string, CacheModel> s_cache => EngineRuntime.Current.Part<State>().Cache;

    public bool m_isOnDisableUnload;

    /// <summary>The assets this component took, by short name.</summary>
    public Dictionary<string, List<Asset?>> m_temporary = new(StringComparer.Ordinal);

    /// <summary>A bundle shared by the tools, and one entry per asset handed out and not yet given back.</summary>
    [LuaExport]
    public sealed class CacheModel
    {
        public BundleArchive? ab;
        public List<Asset?> assets = [];

        /// <summary>The bundle's first asset; every call counts one more holder. Null when there is no bundle.</summary>
        public T? Load<T>() where T : Asset
        {
            if (!EngineObject.IsLive(ab)) return null;
            var asset = ab!.LoadAsset<T>();
            assets.Add(asset);
            return asset;
        }

        /// <summary>Removes the first entry equal to <paramref name="asset"/>; a dead asset equals null.</summary>
        public void Remove(Asset? asset)
        {
            var at = assets.FindIndex(a => ReferenceEquals(a, asset) || !EngineObject.IsLive(a) && !EngineObject.IsLive(asset));
            if (at >= 0) assets.RemoveAt(at);
        }
    }

    /// <summary>The shared model of a short name, its bundle loaded by short name on first use.</summary>
    public static CacheModel Cache(string path)
    {
        if (!s_cache.TryGetValue(path, out var model))
            s_cache[path] = model = new CacheModel { ab = AssetBundleManager.Instance.LoadSN(path) };
        return model;
    }

    /// <summary>Gives assets back; when none is left held, the bundle is unloaded with what was loaded from it.</summary>
    public static void Remove(string path, List<Asset?> assets)
    {
        if (!s_cache.TryGetValue(path, out var model)) return;
        foreach (var asset in assets) model.Remove(asset);
        if (model.assets.Count > 0) return;
        if (EngineObject.IsLive(model.ab)) model.ab!.Unload(true);
        s_cache.Remove(path);
    }

    /// <summary>Gives back everything this component took.</summary>
    public void UnLoadAB()
    {
        foreach (var (path, assets) in m_temporary) Remove(path, assets);
        m_temporary.Clear();
    }

    /// <summary>Notes an asset taken for <paramref name="path"/> as this component's.</summary>
    protected void Hold(string path, Asset? asset)
    {
        if (!m_temporary.TryGetValue(path, out var list)) m_temporary[path] = list = [];
        list.Add(asset);
    }

    protected override void OnDisable()
    {
        if (m_isOnDisableUnload) UnLoadAB();
    }

    protected override void OnDestroy()
    {
        if (!m_isOnDisableUnload) UnLoadAB();
    }
}
