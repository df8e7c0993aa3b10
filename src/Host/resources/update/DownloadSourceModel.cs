using LuaBinding;

/// <summary>A batch of bundle files the scripts want before showing some content; they create and own it.</summary>
[LuaExport]
public class DownloadSourceModel
{
    public DownloadPriority priority = DownloadPriority.Lower;

    public SourceDownloadState state = SourceDownloadState.None;

    /// <summary>Called once, the frame after every file of the batch is in.</summary>
    public Action? onComplete;

    /// <summary>
    /// Called once, instead of <see cref="onComplete"/>, when the batch gave up on a file that kept failing,
    /// with the file's name and the last cause (also in <see cref="error"/>). The files it did fetch are not used.
    /// </summary>
    public Action<string>? onError;

    /// <summary>Why the batch gave up; null while it has not.</summary>
    public string? error;

    /// <summary>Share of the batch's files that are done, 0 to 1.</summary>
    public float progress;

    /// <summary>Called with <see cref="progress"/> every frame while the batch is the active one.</summary>
    public Action<float>? onUpdateProgress;

    /// <summary>The batch's bundle files in the order they were added; null until the batch is filled.</summary>
    public OrderedDictionary<string, SourceDownloadState>? download;
}
