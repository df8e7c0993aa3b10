/*
 * Exercises routines started on a Behaviour: when they resume, what stops them, and how failures
 * are reported. Most tests start Body, which notes a label and Time.FrameCount before and after
 * one wait, then step the host and inspect the shared list. One entry therefore means the routine
 * is still waiting or was stopped, and two mean it resumed.
 */
using System.Collections;
using Engine;
using TestKit;

namespace Engine.Tests.Runtime;

public class RoutineTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly List<string> _seen = new();
    private readonly Host _owner;

    /// <summary>
    /// Runs after the field initialisers, so the object is created while the host is already up.
    /// </summary>
    public RoutineTests() => _owner = new SceneObject("Owner").AddComponent<Host>();

    public void Dispose() => _host.Dispose();

    public sealed class Host : Behaviour
    {
        public List<string>? Seen;
        /// <summary>
        /// Started by its name as text, with the argument passed along; it writes to the list the
        /// test hands over in Seen.
        /// </summary>
        private IEnumerator Named(object? arg)
        {
            Seen!.Add($"named {arg}");
            yield return null;
            Seen!.Add("named after");
        }
    }

    private IEnumerator Body(object? wait, string label)
    {
        _seen.Add($"{label} first@{Time.FrameCount}");
        yield return wait;
        _seen.Add($"{label} resumed@{Time.FrameCount}");
    }

    [Fact]
    public void FirstSegmentRunsInsideStart()
    {
        _owner.StartRoutine(Body(null, "r"));
        Assert.Equal(["r first@0"], _seen);
    }

    /// <summary>
    /// Waits are given as factories so that they are built inside the test, after the host and the
    /// time scale are set. With frames of 0.1 s, a wait of 0.25 s is still short at 0.2 and over at
    /// 0.3, hence frame 3. The realtime wait gives the same frame at scale 0 because it ignores the
    /// scale, and a wait of zero seconds still costs one frame.
    /// </summary>
    public static TheoryData<string, Func<object?>, int, float> Waits => new()
    {
        { "frame", () => null, 1, 1f },
        { "seconds", () => new WaitForSeconds(0.25f), 3, 1f },
        { "realtime seconds at scale 0", () => new WaitForSecondsRealtime(0.25f), 3, 0f },
        { "zero seconds waits a frame", () => new WaitForSeconds(0f), 1, 1f },
    };

    [Theory]
    [MemberData(nameof(Waits))]
    public void EachWaitResumesOnTheExpectedFrame(string label, Func<object?> wait, int expectedFrame, float timeScale)
    {
        Time.TimeScale = timeScale;
        _host.Delta = 0.1f;
        _owner.StartRoutine(Body(wait(), label));
        _host.Step(5);
        Assert.Equal([$"{label} first@0", $"{label} resumed@{expectedFrame}"], _seen);
    }

    /// <summary>
    /// A hundred frames at scale 0 add no game time, so the wait stays pending; it is not
    /// cancelled, and it completes once the scale is back at 1.
    /// </summary>
    [Fact]
    public void TimeScaleZeroFreezesScaledWaits()
    {
        Time.TimeScale = 0f;
        _owner.StartRoutine(Body(new WaitForSeconds(0.1f), "s"));
        _host.Step(100);
        Assert.Single(_seen);
        Time.TimeScale = 1f;
        _host.Step(10);
        Assert.Equal(2, _seen.Count);
    }

    [Fact]
    public void ConditionNestedAndEndOfFrameWaits()
    {
        var flag = false;
        _owner.StartRoutine(Body(new WaitUntil(() => flag), "until"));
        // The outer routine yields another Body as its wait, so it can go on only after the inner
        // one has ended. Its exact frame is left open.
        _owner.StartRoutine(Body(Body(null, "inner"), "outer"));
        _owner.StartRoutine(Body(new WaitForEndOfFrame(), "eof"));
        _host.Step(3);
        Assert.Contains("eof resumed@1", _seen);
        Assert.Contains("inner resumed@1", _seen);
        Assert.Contains(_seen, s => s.StartsWith("outer resumed@"));
        Assert.DoesNotContain(_seen, s => s.StartsWith("until resumed"));
        // Three frames have passed with the condition false, so the next frame, number 4, is the
        // first that can see it true.
        flag = true;
        _host.Step();
        Assert.Contains("until resumed@4", _seen);
    }

    [Fact]
    public void AsyncOperationWaitResumesAfterItFinishes()
    {
        var op = new ManualOperation();
        _owner.StartRoutine(Body(op, "op"));
        _host.Step(2);
        Assert.Single(_seen);
        op.Done();
        _host.Step(2);
        Assert.Equal(2, _seen.Count);
    }

    /// <summary>
    /// Makes the protected Finish callable, so the test decides when the operation ends.
    /// </summary>
    private sealed class ManualOperation : AsyncOperation
    {
        public void Done() => Finish();
    }

    /// <summary>
    /// Deactivating the object ends its routines just as destroying it does. Disabling only the
    /// behaviour does not, as the next test shows.
    /// </summary>
    [Theory]
    [InlineData("destroy")]
    [InlineData("deactivate")]
    public void RoutinesDieWithTheirOwnersObject(string how)
    {
        _owner.StartRoutine(Body(null, "r"));
        if (how == "destroy") EngineObject.DestroyImmediate(_owner.SceneObject);
        else _owner.SceneObject.SetActive(false);
        _host.Step(3);
        Assert.Single(_seen);
    }

    [Fact]
    public void DisablingTheBehaviourKeepsItsRoutines()
    {
        _owner.StartRoutine(Body(null, "r"));
        _owner.Enabled = false;
        _host.Step();
        Assert.Equal(2, _seen.Count);
    }

    [Fact]
    public void AThrowingRoutineEndsAloneAndIsLogged()
    {
        IEnumerator Bad()
        {
            // The yield moves the throw out of StartRoutine and into a frame, where other routines
            // are also being run.
            yield return null;
            throw new InvalidOperationException("routine broke");
        }
        _owner.StartRoutine(Bad());
        _owner.StartRoutine(Body(new WaitForSeconds(0.05f), "good"));
        _host.Step(10);
        Assert.Contains(_seen, s => s.StartsWith("good resumed"));
        Assert.Single(_host.Logs.Errors, e => e.Contains("routine broke"));
    }

    /// <summary>
    /// The stop comes before the next frame, so "named after" must never appear.
    /// </summary>
    [Fact]
    public void StartAndStopByName()
    {
        _owner.Seen = _seen;
        _owner.StartRoutine("Named", 7);
        Assert.Equal(["named 7"], _seen);
        _owner.StopRoutine("Named");
        _host.Step(2);
        Assert.Equal(["named 7"], _seen);
    }

    [Fact]
    public void StopByHandle()
    {
        var r = _owner.StartRoutine(Body(null, "r"));
        _owner.StopRoutine(r);
        _host.Step(2);
        Assert.Single(_seen);
    }

    /// <summary>
    /// Starting on an inactive object is an error line and a null result, not an exception, so
    /// callers can get null back.
    /// </summary>
    [Fact]
    public void StartingOnAnInactiveObjectLogsAndGivesNull()
    {
        _owner.SceneObject.SetActive(false);
        Assert.Null(_owner.StartRoutine(Body(null, "r")));
        Assert.Contains(_host.Logs.Errors, e => e.Contains("'Owner' is inactive"));
    }
}
