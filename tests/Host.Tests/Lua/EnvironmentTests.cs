/*
 * Checks the life of the Lua environment that LuaManager holds: when it is made, replaced,
 * collected and closed, and what its helpers do with errors and assets. Time is driven by hand,
 * with Step running frames and Harness.Host.Delta setting how much game time each one adds, so
 * clean-ups fall on known frames. Tests about replacement keep their own reference to the old
 * environment and run code in it directly, because LuaManager.LuaEnv already gives the new one.
 * Reading LuaEnv creates an environment when there is none, so absence is checked through
 * CustomLoader.
 */
using Engine;
using LuaBinding;

namespace Host.Tests.Lua;

public sealed class EnvironmentTests : IDisposable
{
    /// <summary>
    /// Counts in a global, so each environment has its own total and a test can tell which one is
    /// still being updated.
    /// </summary>
    private const string Counter = """
        local C = {}
        C.__index = C
        function C.new() return setmetatable({}, C) end
        function C:Update() updates = (updates or 0) + 1 end
        return C
        """;

    private readonly LuaHostFixture _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void The_environment_is_kept_until_written_and_made_anew_on_the_next_read()
    {
        var first = LuaManager.LuaEnv;
        Assert.Same(first, LuaManager.LuaEnv);
        Assert.NotNull(LuaManager.CustomLoader);

        LuaManager.LuaEnv = null!;
        // CustomLoader can be read without making an environment, unlike LuaEnv, so it shows that
        // the write really left none.
        Assert.Null(LuaManager.CustomLoader);

        var second = LuaManager.LuaEnv;
        Assert.NotSame(first, second);
        // Dropping the environment does not close it: whoever still holds it can run code in it.
        Assert.False(first.IsDisposed);
        Assert.Equal(3L, first.DoString("return 1 + 2", "=old")[0]);
    }

    [Fact]
    public void LoadMain_runs_Main_one_frame_later_in_a_new_environment_while_the_old_one_serves_its_components()
    {
        _host.AddModule("Counter", Counter);
        _host.AddModule("Main", "mainRuns = (mainRuns or 0) + 1");
        var old = LuaManager.LuaEnv;
        LuaUtils.AddL(new SceneObject("counter"), "Counter");
        var manager = LuaManager.Instance;
        _host.Step();

        // Two calls in one frame must lead to a single run of Main, which the count of 1 below
        // confirms.
        manager.LoadMain();
        manager.LoadMain();
        // Nothing has been requested yet, so Main is loaded in the next frame and not inside the
        // call.
        Assert.DoesNotContain("Main.lua.bytes", _host.Requested);

        _host.Step();
        var fresh = LuaManager.LuaEnv;
        Assert.NotSame(old, fresh);
        Assert.Equal(1L, fresh.DoString("return mainRuns", "=t")[0]);
        Assert.Null(old.DoString("return mainRuns", "=t")[0]);

        // The counter was bound in the old environment. Its count must grow by one a frame
        // although that environment is no longer the current one.
        var before = (long)old.DoString("return updates", "=t")[0]!;
        _host.Step(3);
        Assert.Equal(before + 3, old.DoString("return updates", "=t")[0]);
    }

    [Fact]
    public void A_dropped_environment_is_closed_at_a_clean_up_once_nothing_reaches_it()
    {
        _host.AddModule("Counter", Counter);
        _host.AddModule("Main", "mainRuns = (mainRuns or 0) + 1");
        // A clean-up needs more than 1 s since the last. At 0.6 s a frame that is every second
        // frame (1.2 s), so Step(4) spans two of them.
        _host.Harness.Host.Delta = 0.6f;
        var served = LuaManager.LuaEnv;
        var counter = new SceneObject("counter");
        LuaUtils.AddL(counter, "Counter");
        var manager = LuaManager.Instance;
        _host.Step();

        // Restarts with nothing bound: each dropped environment is closed by the clean-ups that follow.
        var idle = new List<LuaEnv>();
        for (var i = 0; i < 5; i++)
        {
            manager.LoadMain();
            _host.Step();
            idle.Add(LuaManager.LuaEnv);
        }
        // Drops the fifth environment in the list too, so that none of the five is still current
        // when they are checked.
        manager.LoadMain();
        _host.Step(4);
        Assert.All(idle, env => Assert.True(env.IsDisposed));

        // The first one still serves its component, until the component is gone.
        Assert.False(served.IsDisposed);
        var before = (long)served.DoString("return updates", "=t")[0]!;
        _host.Step();
        Assert.Equal(before + 1, served.DoString("return updates", "=t")[0]);
        // The order matters. The step carries out the deferred destruction, the collection lets
        // finalizers release what still pointed into the environment, and only then can the
        // following clean-ups find it unreachable.
        EngineObject.Destroy(counter);
        _host.Step();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        _host.Step(4);
        Assert.True(served.IsDisposed);
        Assert.False(LuaManager.LuaEnv.IsDisposed);
        Assert.Equal(1L, LuaManager.LuaEnv.DoString("return mainRuns", "=t")[0]);
    }

    [Fact]
    public void The_collection_after_a_switch_runs_in_steps_over_the_next_frames()
    {
        var manager = LuaManager.Instance;
        _host.Step();
        static double Kilobytes() => Convert.ToDouble(LuaHostFixture.Eval("return collectgarbage('count')"));
        // Collects before dropping the reference, so nearly all that is measured next is garbage
        // no collector pass has seen yet.
        LuaHostFixture.Eval("junk = {} for i = 1, 300000 do junk[i] = { i } end collectgarbage() junk = nil");
        var withJunk = Kilobytes();

        manager.OnAfterChange("HomeState", "LessonState", null);
        // At least 90 percent must still be there, which rules out a full collection inside the
        // switch.
        Assert.True(Kilobytes() > withJunk * 0.9, "the switch itself collected the whole heap");

        var frames = 0;
        // Runs until three quarters of the heap is gone. The limit of 600 frames stops the loop if
        // collection never gets that far, and needing at least 2 shows that the work is spread
        // out.
        while (Kilobytes() > withJunk / 4 && frames < 600)
        {
            _host.Step();
            frames++;
        }
        Assert.True(frames is >= 2 and < 600, $"{frames} frames, {withJunk} KiB then {Kilobytes()}");
    }

    [Fact]
    public void Proxies_of_objects_made_and_destroyed_every_frame_do_not_pile_up_in_the_Lua_heap()
    {
        _ = LuaManager.Instance;
        _host.Step();
        // Compiled once and kept, so the measured growth comes from the proxies and not from
        // loading the chunk each frame.
        var churn = (LuaFunction)LuaHostFixture.Lua.DoString("""
            return function()
              for i = 1, 2000 do CS.Engine.EngineObject.Destroy(CS.Engine.SceneObject("churn")) end
            end
            """, "=churn")[0]!;
        // Growth may reach 2 MiB (2L << 20). The lower bound is open, because a heap that shrinks
        // is fine.
        var before = LuaHostFixture.Lua.MemoryInUse;

        for (var frame = 0; frame < 100; frame++)
        {
            churn.Call();
            _host.Step();
        }

        // 200,000 proxies would be some 7 MB; without a full collection the heap stays near where it was.
        Assert.InRange(LuaHostFixture.Lua.MemoryInUse - before, long.MinValue, 2L << 20);
    }

    [Fact]
    public void An_error_in_Main_is_logged_by_the_frame_loop()
    {
        _host.AddModule("Main", "error('main failed')");
        // LoadMain returns normally even though Main will fail. The error appears only when the
        // next frame runs it.
        LuaManager.Instance.LoadMain();

        _host.Step();

        Assert.Contains(_host.Logs.Errors, e => e.Contains("main failed"));
    }

    [Fact]
    public void The_clean_up_runs_only_once_more_than_a_second_of_game_time_has_passed()
    {
        // Reading Instance is what brings the manager into being, so the value itself can be
        // thrown away.
        _ = LuaManager.Instance;
        // A quarter is exact in binary, so four frames add up to exactly 1 s and test the strict
        // comparison. The fifth reaches 1.25, the ninth is again exactly 1 s later, and the tenth
        // runs the next clean-up at 2.5.
        _host.Harness.Host.Delta = 0.25f;
        var seen = new List<float>();
        for (var i = 0; i < 10; i++)
        {
            _host.Step();
            seen.Add(LuaManager.lastGCTime);
        }

        // At exactly 1 s nothing runs; then once, and not again until more than 1 s later.
        Assert.Equal([0, 0, 0, 0, 1.25f, 1.25f, 1.25f, 1.25f, 1.25f, 2.5f], seen);
    }

    [Fact]
    public void The_clean_up_makes_no_environment_when_there_is_none()
    {
        _ = LuaManager.Instance;
        LuaManager.LuaEnv = null!;
        // Four frames make 2 s, so the limit is passed in the third one, at 1.5 s, with no
        // environment present.
        _host.Harness.Host.Delta = 0.5f;

        _host.Step(4);

        Assert.True(LuaManager.lastGCTime > 1, "no clean-up ran");
        Assert.Null(LuaManager.CustomLoader);
    }

    [Fact]
    public void The_clean_up_never_runs_while_time_is_frozen()
    {
        _ = LuaManager.Instance;
        // Frames still run but game time stands still, so the limit is never reached however many
        // there are.
        Time.TimeScale = 0;

        _host.Step(200);

        Assert.Equal(0, LuaManager.lastGCTime);
    }

    [Fact]
    public void TryCatch_hands_the_error_to_the_handler_drops_it_without_one_and_lets_the_handler_fail()
    {
        Exception? caught = null;
        LuaManager.TryCatch(() => throw new InvalidOperationException("inner"), e => caught = e);
        Assert.Equal("inner", caught?.Message);

        LuaManager.TryCatch(() => throw new InvalidOperationException("dropped"), null);
        // With no action nothing fails, so the handler must not be called. If it were, its
        // exception would end the test.
        LuaManager.TryCatch(null, _ => throw new InvalidOperationException("never"));

        var e = Assert.Throws<InvalidOperationException>(() =>
            LuaManager.TryCatch(() => throw new InvalidOperationException("inner"), _ => throw new InvalidOperationException("handler")));
        Assert.Equal("handler", e.Message);
    }

    [Fact]
    public void TryCatch_from_a_script_hands_the_handler_the_Lua_message_and_traceback_as_text()
    {
        // Level 0 leaves the message without a position, so the text starts with "scripted" and
        // goes straight on to the traceback. That must name the Lua function and hold no C#
        // frames.
        var result = LuaHostFixture.Lua.DoString("""
            local got
            local function fails() error("scripted", 0) end
            CS.LuaManager.TryCatch(function() fails() end, function(e) got = e end)
            return type(got), got
            """, "=test");

        Assert.Equal("string", result[0]);
        var text = Assert.IsType<string>(result[1]);
        Assert.StartsWith("scripted\n", text);
        Assert.Contains("stack traceback:", text);
        Assert.Contains("fails", text);
        Assert.DoesNotContain(".cs:", text);
        Assert.DoesNotContain("LuaBinding.", text);
    }

    [Fact]
    public void UnloadAsset_unloads_only_objects_whose_exact_class_was_added()
    {
        // Registering the base class does not cover TextAsset, so the first unload leaves the
        // object alive.
        LuaManager.AddUnloadAssetType(typeof(Asset));
        var text = new TextAsset("t", "x");
        LuaManager.UnloadAsset(text);
        Assert.True(text.IsAlive);

        LuaManager.AddUnloadAssetType(typeof(TextAsset));
        // Adding a class twice and unloading null must both pass without an error.
        LuaManager.AddUnloadAssetType(typeof(TextAsset));
        LuaManager.UnloadAsset(text);
        LuaManager.UnloadAsset(null);
        Assert.False(text.IsAlive);
    }

    [Fact]
    public void Pause_and_focus_reach_handlers_a_script_attached()
    {
        // The script attaches through the event's add_ methods. Focus is raised with false, which
        // differs from the nil that an unheard event would leave.
        LuaHostFixture.Eval("""
            local m = CS.LuaManager.Instance
            m:add_OnAppPause(function(p) paused = p end)
            m:add_OnAppFocus(function(f) focused = f end)
            """);

        Application.RaisePause(true);
        Application.RaiseFocus(false);

        Assert.Equal(true, LuaHostFixture.Eval("return paused"));
        Assert.Equal(false, LuaHostFixture.Eval("return focused"));
    }
}
