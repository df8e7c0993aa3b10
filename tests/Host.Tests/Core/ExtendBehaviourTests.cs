/*
 * Checks the delayed calls a Behaviour can ask for: after some frames, after one frame, or after
 * some seconds. Each test hands Record to a wait, moves time on with the harness's Step, then
 * compares the frame numbers gathered in _calls with the frame at which the wait was asked for. An
 * empty _calls means the callback has not run.
 */
using Engine;
using Host.Tests.TestSupport;

namespace Host.Tests.Core;

public sealed class ExtendBehaviourTests : IDisposable
{
    public sealed class Owner : Behaviour
    {
    }

    private readonly HostHarness _host = new();
    private readonly Owner _owner;
    private readonly List<int> _calls = [];

    public ExtendBehaviourTests() => _owner = new SceneObject("owner").AddComponent<Owner>();

    public void Dispose() => _host.Dispose();

    private void Record() => _calls.Add(Time.FrameCount);

    [Theory]
    [InlineData(-3, 0)]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(3, 3)]
    public void Frames_wait_runs_once_after_that_many_frames(int frames, int framesLater)
    {
        _host.Step();
        var start = Time.FrameCount;
        _owner.WaitFrames(Record, frames);
        _host.Step(5);

        // For 3 the single entry is start + 3; for 0 and -3 it is start itself, so no frame is
        // waited. The spare steps would expose a second call.
        Assert.Equal([start + framesLater], _calls);
    }

    [Fact]
    public void One_frame_wait_is_a_frames_wait_of_one()
    {
        var start = Time.FrameCount;
        _owner.WaitOneFrame(Record);
        Assert.Empty(_calls);
        _host.Step(3);
        Assert.Equal([start + 1], _calls);
    }

    [Fact]
    public void Seconds_wait_of_zero_runs_on_the_next_frame_not_at_once()
    {
        var start = Time.FrameCount;
        _owner.WaitSecond(Record, 0);
        Assert.Empty(_calls);
        _host.Step(2);
        Assert.Equal([start + 1], _calls);
    }

    [Fact]
    public void Seconds_wait_follows_scaled_time()
    {
        _host.Host.Delta = 0.25f;
        Time.TimeScale = 0;
        _owner.WaitSecond(Record, 1);
        _host.Step(20);
        Assert.Empty(_calls);

        Time.TimeScale = 1;
        // Three steps of 0.25 make 0.75 s, short of 1; two more pass it.
        _host.Step(3);
        Assert.Empty(_calls);
        _host.Step(2);
        Assert.Single(_calls);
    }

    [Theory]
    [InlineData("destroy owner")]
    [InlineData("deactivate ancestor")]
    public void A_wait_whose_owner_goes_away_never_runs(string how)
    {
        var parent = new SceneObject("parent");
        var owner = new SceneObject("child").AddComponent<Owner>();
        owner.Transform.SetParent(parent.Transform);
        owner.WaitFrames(Record, 2);
        owner.WaitSecond(Record, 0.05f);

        if (how == "destroy owner") EngineObject.Destroy(owner.SceneObject);
        else parent.SetActive(false);
        _host.Step(10);
        // Reactivating the parent shows that the waits were dropped, not paused.
        if (how != "destroy owner") parent.SetActive(true);
        _host.Step(10);

        Assert.Empty(_calls);
    }
}
