/*
 * Checks the static task queue, which runs pushed coroutines one after another on the behaviours
 * that own them. The constructor creates the manager before anything is pushed, and the tasks move
 * on as the harness steps. TwoFrames writes its name, start or end, and the frame number into
 * _events; Parsed splits these for comparison. The tests cover order, owners that are not ready,
 * removal and failing tasks.
 */
using System.Collections;
using Engine;
using Host.Tests.TestSupport;

namespace Host.Tests.Core;

public sealed class TaskManagerTests : IDisposable
{
    public sealed class Owner : Behaviour
    {
    }

    private readonly HostHarness _host = new();
    private readonly Owner _owner;
    private readonly List<string> _events = [];

    public TaskManagerTests()
    {
        _owner = new SceneObject("owner").AddComponent<Owner>();
        TaskManager.CreateInstance();
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// As an iterator it runs nothing until it is first advanced, so the start entry marks when the
    /// queue began the task, not when it was pushed. The two yields put the end two frames later.
    /// </summary>
    private IEnumerator TwoFrames(object[] args)
    {
        var name = (string)args[0];
        _events.Add($"{name} start {Time.FrameCount}");
        yield return null;
        yield return null;
        _events.Add($"{name} end {Time.FrameCount}");
    }

    private TaskModel Task(string name, Behaviour? owner = null) =>
        new() { mb = owner ?? _owner, work = TwoFrames, args = [name] };

    private (string Name, string Kind, int Frame)[] Parsed() =>
        _events.Select(e => e.Split(' ')).Select(p => (p[0], p[1], int.Parse(p[2]))).ToArray();

    [Fact]
    public void Tasks_run_in_push_order_one_at_a_time()
    {
        TaskManager.Push(Task("a"));
        TaskManager.Push(Task("b"));
        TaskManager.Push(Task("c"));

        _host.Step(20);

        var e = Parsed();
        Assert.Equal(["a", "a", "b", "b", "c", "c"], e.Select(x => x.Name));
        Assert.Equal(["start", "end", "start", "end", "start", "end"], e.Select(x => x.Kind));
        for (var i = 1; i < e.Length; i++) Assert.True(e[i].Frame >= e[i - 1].Frame);
        // Indexes 0, 2 and 4 are the start entries, each followed by its own end.
        Assert.All(new[] { 0, 2, 4 }, i => Assert.Equal(2, e[i + 1].Frame - e[i].Frame));
        Assert.True(e[2].Frame > e[1].Frame, "b starts only after a has ended");
    }

    [Theory]
    [InlineData("destroyed")]
    [InlineData("object inactive")]
    [InlineData("component disabled")]
    [InlineData("no owner")]
    public void A_task_whose_owner_is_not_ready_is_dropped_and_the_next_runs_a_frame_later(string how)
    {
        // A separate owner, so that spoiling it leaves the owner of the next task ready.
        var other = new SceneObject("other").AddComponent<Owner>();
        _host.Step(2);
        TaskManager.Push(how == "no owner" ? new TaskModel { work = TwoFrames, args = ["dropped"] } : Task("dropped", other));
        TaskManager.Push(Task("next"));
        // The owner is spoiled after the push and before any step, so readiness has to be judged
        // when the task's turn comes. "no owner" matches no case, as its model already lacks mb.
        switch (how)
        {
            case "destroyed": EngineObject.DestroyImmediate(other.SceneObject); break;
            case "object inactive": other.SceneObject.SetActive(false); break;
            case "component disabled": other.Enabled = false; break;
        }
        var pushedAt = Time.FrameCount;

        _host.Step(10);

        var e = Parsed();
        Assert.DoesNotContain(e, x => x.Name == "dropped");
        // Dropping a task costs one frame: the next one starts at pushedAt + 2.
        Assert.Equal(pushedAt + 2, e.First(x => x.Name == "next").Frame);
        Assert.Empty(TaskManager.m_taskList);
    }

    [Fact]
    public void Removed_tasks_never_run_and_removing_null_does_nothing()
    {
        var a = Task("a");
        var b = Task("b");
        TaskManager.Push(a);
        TaskManager.Push(b);

        TaskManager.Remove(a);
        TaskManager.Remove(null);
        _host.Step(10);

        Assert.Equal(["b", "b"], Parsed().Select(x => x.Name));
        // Pop on an empty queue gives null instead of throwing.
        Assert.Null(TaskManager.Pop());
    }

    /// <summary>
    /// Fails only when resumed after its first yield, whereas the throwing lambda in the test fails
    /// before there is any routine to run.
    /// </summary>
    private static IEnumerator FailsAfterOneFrame(object[] args)
    {
        yield return null;
        throw new InvalidOperationException("task failed");
    }

    [Theory]
    [InlineData("work throws")]
    [InlineData("routine throws")]
    public void A_failing_task_is_logged_and_the_queue_goes_on(string how)
    {
        TaskManager.Push(new TaskModel
        {
            mb = _owner,
            work = how == "work throws" ? _ => throw new InvalidOperationException("task failed") : FailsAfterOneFrame,
        });
        TaskManager.Push(Task("after"));

        _host.Step(10);

        Assert.Contains(_host.Logs.Entries, x => x.Type == LogType.Exception && x.Text.Contains("task failed"));
        // Start and end of the following task both appear, so neither kind of failure stops the
        // queue.
        Assert.Equal(["after", "after"], Parsed().Select(x => x.Name));
    }
}
