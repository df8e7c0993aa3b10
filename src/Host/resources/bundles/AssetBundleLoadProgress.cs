using LuaBinding;

namespace Halvic.ABSystem;

/// <summary>Progress of the loader queue's current batch, handed to <see cref="AssetBundleManager.onProgress"/> as each loader finishes.</summary>
[LuaExport]
public class AssetBundleLoadProgress
{
    /// <summary>Never set; stays 0.</summary>
    public float percent;

    /// <summary>Loaders in the current queue when the batch last took new loaders.</summary>
    public int total;

    /// <summary><see cref="total"/> minus the loaders still in the queue.</summary>
    public int complete;

    /// <summary>The loader that just finished.</summary>
    public AssetBundleLoader? loader;
}

/// <summary>Completion of a loader; <paramref name="info"/> is null when the load failed.</summary>
public delegate void LoadAssetCompleteHandler(AssetBundleInfo? info);

public delegate void LoadProgressHandler(AssetBundleLoadProgress progress);
