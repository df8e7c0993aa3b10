using Engine;
using LuaBinding;

namespace App;

/// <summary>
/// Work the boot would do on its main thread, done ahead on a thread of its own while the main thread reads the
/// settings and makes the managers: loading native libraries and compiling code that the precompiled images
/// cannot hold for this machine. Failures are left to the main thread, which meets them where it always did
/// and reports them there.
/// </summary>
internal static class BootWarmup
{
    public static void Start() => new Thread(Run) { IsBackground = true, Name = "Boot warm-up" }.Start();

    private static void Run()
    {
        try
        {
            LuaEnv.Prepare();
            // The logger's first line: the culture's formats and the local time zone.
            _ = DateTime.Now.ToString();
            // The class registry lists the host's classes.
            foreach (var type in typeof(AppClasses).Assembly.GetExportedTypes()) _ = type.BaseType;
            // Templates name their components' classes, and the first lookup by name compiles the type-name parser.
            _ = ClassRegistry.FindType("Engine.Canvas");
            EngineHost.Prepare();
        }
        catch (Exception)
        {
            // Reported by the main thread when it gets there.
        }
    }
}
