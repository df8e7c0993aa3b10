/*
 * Ranks queued download batches: higher numbers run first, behind the active batch.
 */
using LuaBinding;

[LuaExport]
public enum DownloadPriority
{
    Lower = 0,
    Low = 1,
    Normal = 2,
    High = 3,
    Higher = 4,
}
