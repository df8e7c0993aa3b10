using System.Runtime;
using Engine;

namespace App;

/// <summary>
/// Has each start compile ahead, on other cores, the methods the start before compiled on its main thread:
/// the precompiled images cannot hold code for this machine's wider vectors, for the value types the Lua
/// binding meets only at run time, or for generic code across assemblies. The list lives in the cache
/// folder; the first start after a build or a cleared cache writes it, the runtime rewrites it at each exit.
/// </summary>
internal static class StartupProfile
{
    public const string FileName = "startup.jitprofile";

    /// <summary>Starts replaying the list and recording the next; the cache folder must be configured.</summary>
    public static void Start()
    {
        ProfileOptimization.SetProfileRoot(AppFolders.TemporaryCachePath);
        ProfileOptimization.StartProfile(FileName);
    }
}
