using Engine;
using LuaBinding;

namespace App;

/// <summary>
/// Work the boot would do on its main thread, done ahead on a pool thread while the main thread reads the
/// settings and makes the managers: loading native libraries and compiling code that the precompiled images
/// cannot hold for this machine. Failures are left to the main thread, which meets them where it always did
/// and reports them there.
/// </summary>
internal static class BootWarmup
{
    public static void Start() => ThreadPool.UnsafeQueueUserWorkItem(static _ => Run(), null);

    private static void Run()
    {
        try
        {
            LuaEnv.LoadNativeLibraries();
            EngineHost.Prepare();
        }
        catch (Exception)
        {
            // Reported by the main thread when it gets there.
        }
    }
}
