using System.Diagnostics;
using App;
using Engine;

namespace Bench.Sample;

/// <summary>
/// The sample app booted headless and walked through thousands of screen switches and sounds by script:
/// home, lesson and back, the about popup opened and closed, the chime played. After the first 100
/// switches and after the whole walk it prints the live objects in every scene, the managed heap after
/// full collections, the Lua heap with the host objects it holds, and the mean frame time of the last stretch; a walk that leaks shows
/// them growing. Run with: dotnet run -c Release --project bench/Bench -- soak [SWITCHES]
/// </summary>
public static class ScreenSoak
{
    private const float Delta = 1f / 60f;
    private const int FirstMark = 100;

    public static int Run(int switches)
    {
        var folder = Directory.CreateTempSubdirectory("bench-soak-").FullName;
        try
        {
            AppRunner.Boot(SettingsLoader.Build([
                $"Folders:PersistentData={folder}/data",
                $"Folders:TemporaryCache={folder}/cache",
            ]), soundDevice: false);
            StepUntil(() => UIManager.Instance.CurrentStatusUI == "HomeState", "the home state");
            var ui = UIManager.Instance;
            var done = 0;
            var frames = 0;
            var clock = Stopwatch.StartNew();
            Mark? first = null;
            while (done < switches)
            {
                ui.Open(0, "LessonState");
                frames += StepUntil(() => ui.CurrentStatusUI == "LessonState", "the lesson state");
                ui.Back();
                frames += StepUntil(() => ui.CurrentStatusUI == "HomeState", "back to the home state");
                ui.Open(1, "AboutPopup");
                frames += Step(3);
                ui.Close();
                AudioManager.Instance.Play("Chime");
                // The chime's object goes once the sound has played.
                frames += Step(90);
                done += 2;
                if (done == FirstMark || done >= switches)
                {
                    var mark = Measure(done, clock.Elapsed.TotalMilliseconds / frames);
                    Console.WriteLine(mark);
                    if (first is null) first = mark;
                    else
                        Console.WriteLine($"after {done} against after {first.Switches}: objects {mark.Objects / (double)first.Objects:F3}x, " +
                            $"managed heap {mark.HeapBytes / (double)first.HeapBytes:F3}x, frame {mark.FrameMs / first.FrameMs:F3}x");
                    clock.Restart();
                    frames = 0;
                }
            }
            return 0;
        }
        finally
        {
            EngineHost.Shutdown();
            Directory.Delete(folder, recursive: true);
        }
    }

    private sealed record Mark(int Switches, int Objects, long HeapBytes, long LuaBytes, int Proxies, double FrameMs)
    {
        public override string ToString() =>
            $"after {Switches,5} switches: {Objects} objects, managed heap {HeapBytes / 1024.0 / 1024:F2} MiB, " +
            $"Lua heap {LuaBytes / 1024.0:F0} KiB with {Proxies} host objects, {FrameMs:F3} ms a frame";
    }

    private static Mark Measure(int switches, double frameMs)
    {
        for (var i = 0; i < 3; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        var objects = SceneManager.LoadedScenes.Sum(s => s.GetRootObjects().Sum(o => Count(o.Transform)));
        LuaManager.LuaEnv.FullGc();
        var luaKilobytes = Convert.ToDouble(LuaManager.LuaEnv.DoString("return collectgarbage('count')", "soak")[0]);
        return new Mark(switches, objects, GC.GetTotalMemory(true), (long)(luaKilobytes * 1024), LuaManager.LuaEnv.HostObjectCount, frameMs);
    }

    private static int Count(Transform t)
    {
        var n = 1;
        for (var i = 0; i < t.ChildCount; i++) n += Count(t.GetChild(i));
        return n;
    }

    private static int Step(int frames)
    {
        for (var i = 0; i < frames; i++) EngineHost.RunFrame(Delta);
        return frames;
    }

    private static int StepUntil(Func<bool> condition, string what)
    {
        for (var frames = 0; frames < 600; frames++)
        {
            if (condition()) return frames;
            EngineHost.RunFrame(Delta);
        }
        throw new TimeoutException($"Not within 600 frames: {what}.");
    }
}
