namespace Engine;

/// <summary>An asynchronous asset load from a bundle; <see cref="Asset"/> is null when there is no such asset of the asked type.</summary>
public sealed class BundleAssetOperation : AsyncOperation
{
    internal BundleAssetOperation() { }

    private Asset? _asset;

    /// <summary>The asset once done; null before, and when there was none.</summary>
    public Asset? Asset => IsDone ? _asset : null;

    internal void Complete(Asset? asset)
    {
        _asset = asset;
        Finish();
    }
}
