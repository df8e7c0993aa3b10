using System.Runtime;
using Engine;

namespace App;

/// <summary>
/// Has each start compile ahead, on other cores, the methods the start before compiled on its main thread:
/// the precompiled images cannot hold code for this machine's wider vectors, for the value types the Lua
/// binding meets only at run time, or for generic code across assemblies. The list lives in the cache
/// folder and the runtime rewrites it at each exit. A published program ships one in its package, written
/// by a start of the publish itself, so that its first start on a machine has a list to replay too.
/// </summary>
internal static class StartupProfile
{
    public const string FileName = "startup.jitprofile";

    /// <summary>Starts replaying the list and recording the next; the app's folders must be configured.</summary>
    public static void Start()
    {
        UseShipped(AppFolders.PackagePath, AppFolders.TemporaryCachePath);
        ProfileOptimization.SetProfileRoot(AppFolders.TemporaryCachePath);
        ProfileOptimization.StartProfile(FileName);
    }

    /// <summary>Copies the package's list into the cache folder when the cache has none of its own.</summary>
    internal static void UseShipped(string package, string cache)
    {
        var cached = Path.Combine(cache, FileName);
        var shipped = Path.Combine(package, FileName);
        if (!FileSystem.FileExists(cached) && FileSystem.FileExists(shipped))
            FileSystem.WriteAtomically(cached, FileSystem.ReadAllBytes(shipped));
    }
}
