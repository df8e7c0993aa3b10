using System.Diagnostics;
using App;
using Engine;

namespace Bench.Sample;

/// <summary>
/// The sample app booted headless under two loads that used to pile up memory. Objects: scripts make and
/// destroy scene objects every frame, side by side with the same churn in C# (no proxies); the managed heap
/// each leaves after full collections, as a ratio. Restarts: "Main" restarted again and again; the process'
/// resident memory grown per restart. Switches: home and lesson states switched back and forth while the
/// scripts hold a large heap; the worst frame against the median one. Run with:
/// dotnet run -c Release --project bench/Bench -- load [FRAMES] [RESTARTS] [SWITCHES]
/// </summary>
public static class LoadSoak
{
    private const float Delta = 1f / 60f;
    private const int PerFrame = 2000;

    public static int Run(int frames, int restarts, int switches)
    {
        var folder = Directory.CreateTempSubdirectory("bench-load-").FullName;
        try
        {
            AppRunner.Boot(SettingsLoader.Build([
                $"Folders:PersistentData={folder}/data",
                $"Folders:TemporaryCache={folder}/cache",
            ]), soundDevice: false);
            Step(30);

            var baseline = Heap();
            for (var f = 0; f < frames; f++)
            {
                for (var i = 0; i < PerFrame; i++) EngineObject.Destroy(new SceneObject("churn"));
                Step(1);
            }
            var csharp = Heap() - baseline;

            var churn = (LuaBinding.LuaFunction)LuaManager.LuaEnv.DoString($$"""
                local keep = {}
                return function()
                  for i = 1, {{PerFrame}} do
                    local o = CS.Engine.SceneObject("churn")
                    keep[i] = o
                    CS.Engine.EngineObject.Destroy(o)
                  end
                end
                """, "=churn")[0]!;
            baseline = Heap();
            for (var f = 0; f < frames; f++)
            {
                churn.Call();
                Step(1);
            }
            var lua = Heap() - baseline;
            var luaHeap = LuaManager.LuaEnv.MemoryInUse;
            Console.WriteLine($"{frames} frames of {PerFrame} objects made and destroyed: managed heap kept {csharp / 1048576.0:F2} MiB from C#, " +
                $"{lua / 1048576.0:F2} MiB from Lua; Lua heap {luaHeap / 1048576.0:F2} MiB, {LuaManager.LuaEnv.HostObjectCount} live host objects in it");

            var rss = Resident();
            for (var r = 0; r < restarts; r++)
            {
                LuaManager.Instance.LoadMain();
                Step(70);
            }
            GC.Collect();
            GC.WaitForPendingFinalizers();
            Step(70);
            Console.WriteLine($"{restarts} restarts of Main: resident memory {(Resident() - rss) / 1024.0 / restarts:F1} KiB a restart");

            LuaManager.LuaEnv.DoString("held = {} for i = 1, 1000000 do held[i] = { i } end", "=held");
            var ui = UIManager.Instance;
            var times = new List<double>();
            for (var w = 0; w < switches; w++)
            {
                ui.Open(0, w % 2 == 0 ? "LessonState" : "HomeState");
                for (var f = 0; f < 10; f++)
                {
                    var start = Stopwatch.GetTimestamp();
                    EngineHost.RunFrame(Delta);
                    times.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
                }
            }
            times.Sort();
            var median = times[times.Count / 2];
            Console.WriteLine($"{switches} state switches with {LuaManager.LuaEnv.MemoryInUse / 1048576.0:F0} MiB of Lua heap held: " +
                $"worst frame {times[^1]:F2} ms, 99th percentile {times[times.Count * 99 / 100]:F2} ms, median {median:F2} ms");
            return 0;
        }
        finally
        {
            EngineHost.Shutdown();
            Directory.Delete(folder, recursive: true);
        }
    }

    private static long Heap()
    {
        for (var i = 0; i < 3; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        return GC.GetTotalMemory(true);
    }

    private static long Resident()
    {
        Heap();
        using var self = Process.GetCurrentProcess();
        return self.WorkingSet64;
    }

    private static void Step(int frames)
    {
        for (var i = 0; i < frames; i++) EngineHost.RunFrame(Delta);
    }
}
