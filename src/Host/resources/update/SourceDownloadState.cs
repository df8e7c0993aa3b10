using LuaBinding;

/// <summary>
/// For a batch: None (filled, not begun), Waiting (queued), Downloading (head of the queue), Complete.
/// For a file of a batch: Download (still needed), Downloading (its request runs), Complete (done or not needed).
/// </summary>
[LuaExport]
public enum SourceDownloadState
{
    None = 0,
    Download = 1,
    Waiting = 2,
    Downloading = 3,
    Complete = 4,
}
