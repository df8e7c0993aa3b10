/*
 * The timing of routines is checked in frames of 0.1 seconds. A routine is an iterator that yields
 * the absolute local time at which it wants to go on, and the shared scheduler resumes it as the
 * headless host steps. The routines write entries such as "1@3", step 1 at frame 3, to _log, so
 * one comparison covers both order and timing.
 */
using Engine;
using Platform.Packages.Routines;
using TestKit;

namespace Host.Tests.Packages;

public sealed class RoutineSchedulerTests : IDisposable
{
    private readonly HeadlessHost _host = new() { Delta = 0.1f };
    private readonly List<string> _log = [];

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Nothing in the body runs until the scheduler advances the iterator. Each wait is counted
    /// from the time the step really ran, so lateness adds up.
    /// </summary>
    private IEnumerator<float> Steps(params float[] waits)
    {
        for (var i = 0; i < waits.Length; i++)
        {
            _log.Add($"{i}@{Time.FrameCount}");
            yield return RoutineScheduler.Shared.LocalTime + waits[i];
        }
        _log.Add($"end@{Time.FrameCount}");
    }

    [Fact]
    public void The_first_step_runs_inside_run_and_each_wait_ends_at_the_first_frame_past_its_time()
    {
        var scheduler = RoutineScheduler.Shared;
        var handle = scheduler.Run(Steps(0.25f, 0.05f));
        Assert.Equal(["0@0"], _log);
        // The wait ends at 0.25, and frame 3, at 0.3, is the first past it. The next ends at 0.35
        // and is met at frame 4.
        _host.Step(3);
        Assert.Equal(["0@0", "1@3"], _log);
        _host.Step();
        Assert.Equal(["0@0", "1@3", "end@4"], _log);
        Assert.False(handle.IsRunning);
        Assert.Equal(0, scheduler.Count);
    }

    [Fact]
    public void A_time_already_reached_goes_on_at_once_and_next_frame_waits_one_frame()
    {
        IEnumerator<float> Schedule()
        {
            // A routine on its own schedule catches up in one frame after a slow one.
            var at = RoutineScheduler.Shared.LocalTime;
            for (var i = 0; i < 5; i++)
            {
                _log.Add($"{i}@{Time.FrameCount}");
                // The times are 0.03, 0.06, 0.09, 0.12 and 0.15. Frame 1, at 0.1, passes the first
                // three, so steps 1 to 3 all run in it; step 4 waits for frame 2.
                at += 0.03f;
                yield return at;
            }
            yield return RoutineScheduler.NextFrame;
            _log.Add($"next@{Time.FrameCount}");
        }
        RoutineScheduler.Shared.Run(Schedule());
        _host.Step();
        Assert.Equal(["0@0", "1@1", "2@1", "3@1"], _log);
        _host.Step(2);
        Assert.Equal(["0@0", "1@1", "2@1", "3@1", "4@2", "next@3"], _log);
    }

    [Fact]
    public void Kill_all_stops_every_routine_and_a_throwing_or_runaway_routine_ends_alone_with_a_log()
    {
        IEnumerator<float> Throwing()
        {
            yield return RoutineScheduler.WaitForSeconds(0.1f);
            throw new InvalidOperationException("page torn");
        }
        IEnumerator<float> Runaway()
        {
            while (true) yield return 0f;
        }
        var scheduler = RoutineScheduler.Shared;
        scheduler.Run(Throwing());
        scheduler.Run(Runaway());
        var kept = scheduler.Run(Steps(10, 10));
        _host.Step(2);
        Assert.Contains(_host.Logs.Errors, e => e.Contains("page torn"));
        Assert.Contains(_host.Logs.Errors, e => e.Contains("was stopped"));
        Assert.True(kept.IsRunning);
        // The other two have ended by now, so only the kept routine is counted.
        Assert.Equal(1, scheduler.KillAll());
        Assert.False(kept.IsRunning);
        // 200 frames are 20 seconds, well past the 10 second wait, so a surviving routine would
        // have logged again.
        _host.Step(200);
        Assert.Equal(["0@0"], _log);
    }

    [Fact]
    public void A_time_scale_of_zero_holds_the_waits()
    {
        RoutineScheduler.Shared.Run(Steps(0.15f));
        Time.TimeScale = 0;
        _host.Step(10);
        Assert.Equal(["0@0"], _log);
        Time.TimeScale = 1;
        // The ten held frames still count, but time moves only in these two: 0.2 passes 0.15 at
        // frame 12.
        _host.Step(2);
        Assert.Equal(["0@0", "end@12"], _log);
    }
}
