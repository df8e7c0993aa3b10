namespace Engine;

/// <summary>An asynchronous bundle open; <see cref="Bundle"/> is null when the open failed (the reason is in the log).</summary>
public sealed class BundleLoadOperation : AsyncOperation
{
    internal BundleLoadOperation() { }

    private BundleArchive? _bundle;

    /// <summary>The opened bundle once done; null before, and when the open failed.</summary>
    public BundleArchive? Bundle => IsDone ? _bundle : null;

    internal void Complete(BundleArchive? bundle)
    {
        _bundle = bundle;
        Finish();
    }

    /// <summary>A fault of ours while opening: logged, and the operation still finishes.</summary>
    internal void Fail(string source, Exception e)
    {
        Log.Exception(e);
        Log.Error($"The bundle from '{source}' cannot be loaded: {e.GetBaseException().Message}.");
        Complete(null);
    }
}
