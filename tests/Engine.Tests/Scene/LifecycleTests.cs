/*
 * Pins down when a Behaviour's callbacks run as objects are created, switched on and off, stepped
 * and destroyed. Most tests put a Probe on an object, drive it with direct calls or host steps,
 * and compare the order of entries in Probe.Journal. Small private behaviours cover per-frame
 * callback selection and application events, and the error tests look at the host's log instead.
 * Whether a callback runs inside the call or waits for a step is part of what is tested, so the
 * place of Step in a test matters.
 */
using Engine;
using TestKit;

namespace Engine.Tests.Scene;

public class LifecycleTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    /// <summary>
    /// The journal is static and the test class is constructed anew for each test, so leftovers of
    /// earlier tests are cleared here.
    /// </summary>
    public LifecycleTests() => Probe.Journal.Clear();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Whole lists are compared, so the test also relies on no fixed step falling into the first
    /// frame at the host's default delta.
    /// </summary>
    [Fact]
    public void AddToActiveObjectRunsAwakeAndEnableInsideTheAdd_ThenStartBeforeFirstUpdate()
    {
        var go = new SceneObject("A");
        go.AddComponent<Probe>();
        Assert.Equal(["A.Awake", "A.OnEnable"], Probe.Journal);
        _host.Step();
        Assert.Equal(["A.Awake", "A.OnEnable", "A.Start", "A.Update", "A.LateUpdate"], Probe.Journal);
    }

    /// <summary>
    /// Counts its updates and lets a test change which callbacks it asks for while it is running.
    /// </summary>
    private sealed class Picky : Behaviour
    {
        public FrameCallbacks Takes = FrameCallbacks.Update;
        public int Updates, FixedUpdates;
        protected override FrameCallbacks TakesFrameCallbacks => Takes;
        protected override void Update() => Updates++;
        protected override void FixedUpdate() => FixedUpdates++;
    }

    /// <summary>
    /// The choice is read at enable time. After Takes changes, ten more frames still go to Update
    /// (10 + 10 = 20); only switching the behaviour off and on moves it to FixedUpdate, and Updates
    /// then stays at 20.
    /// </summary>
    [Fact]
    public void ABehaviourTakesOnlyThePerFrameCallbacksItNamesAskedAgainAtEachEnable()
    {
        var picky = new SceneObject("P").AddComponent<Picky>();
        _host.Step(10);
        Assert.Equal((10, 0), (picky.Updates, picky.FixedUpdates));

        picky.Takes = FrameCallbacks.FixedUpdate;
        _host.Step(10);
        Assert.Equal(20, picky.Updates);

        picky.Enabled = false;
        picky.Enabled = true;
        _host.Step(10);
        Assert.Equal(20, picky.Updates);
        Assert.True(picky.FixedUpdates > 0);
    }

    /// <summary>
    /// Awake is delayed too, not just OnEnable: a component on an inactive object has run nothing,
    /// even after a frame.
    /// </summary>
    [Fact]
    public void AddToInactiveObjectWaitsForFirstActivation()
    {
        var go = new SceneObject("A");
        go.SetActive(false);
        var p = go.AddComponent<Probe>();
        _host.Step();
        Assert.Empty(Probe.Journal);
        go.SetActive(true);
        Assert.Equal(["A.Awake", "A.OnEnable"], Probe.Journal);
        Assert.True(p.IsActiveAndEnabled);
    }

    /// <summary>
    /// ActiveSelf is the object's own flag and stays true; ActiveInHierarchy also depends on the
    /// parent, and that is what holds back Awake.
    /// </summary>
    [Fact]
    public void ChildOfInactiveParentAwakesWhenParentActivates()
    {
        var parent = new SceneObject("P");
        parent.SetActive(false);
        var child = new SceneObject("C");
        child.Transform.SetParent(parent.Transform);
        child.AddComponent<Probe>();
        Assert.False(child.ActiveInHierarchy);
        Assert.True(child.ActiveSelf);
        parent.SetActive(true);
        Assert.Equal(["C.Awake", "C.OnEnable"], Probe.Journal);
    }

    /// <summary>
    /// Either switch, the object's activity or the component's flag, gives the same pair of
    /// callbacks, and Awake is not repeated.
    /// </summary>
    [Theory]
    [InlineData(false, true, new[] { "A.OnDisable", "A.OnEnable" })]
    [InlineData(true, false, new[] { "A.OnDisable", "A.OnEnable" })]
    public void EnableAndDisableFollowFlagAndActivity(bool byObject, bool byFlag, string[] expected)
    {
        var go = new SceneObject("A");
        var p = go.AddComponent<Probe>();
        Probe.Journal.Clear();
        if (byObject) { go.SetActive(false); go.SetActive(true); }
        if (byFlag) { p.Enabled = false; p.Enabled = true; }
        Assert.Equal(expected, Probe.Journal);
    }

    [Fact]
    public void DisabledComponentGetsNoUpdateAndStartWaitsForEnable()
    {
        var go = new SceneObject("A");
        var p = go.AddComponent<Probe>();
        p.Enabled = false;
        _host.Step(2);
        Assert.DoesNotContain("A.Start", Probe.Journal);
        p.Enabled = true;
        _host.Step();
        // Skip(3) passes over Awake, OnEnable and the OnDisable from switching off. Fixed steps
        // are filtered out because their number depends on the time built up so far.
        Assert.Equal(["A.OnEnable", "A.Start", "A.Update", "A.LateUpdate"], Probe.Journal.Skip(3).Where(s => !s.EndsWith("FixedUpdate")));
    }

    /// <summary>
    /// B is created before A so that creation order cannot be mistaken for order by name. All Start
    /// calls come before the first Update.
    /// </summary>
    [Fact]
    public void FirstFrameCallbacksRunInCreationOrder()
    {
        var b = new SceneObject("B");
        var a = new SceneObject("A");
        b.AddComponent<Probe>();
        a.AddComponent<Probe>();
        var c = new SceneObject("C");
        c.AddComponent<Probe>();
        Probe.Journal.Clear();
        _host.Step();
        Assert.Equal(["B.Start", "A.Start", "C.Start", "B.Update", "A.Update", "C.Update"],
            Probe.Journal.Where(s => !s.EndsWith("LateUpdate")).ToArray());
    }

    /// <summary>
    /// Destroy only schedules: the object stays alive and still gets its Update and LateUpdate in
    /// that frame. Then the tree is taken down from the leaf up, with OnDisable right before
    /// OnDestroy on each object.
    /// </summary>
    [Fact]
    public void DestroyCascadesChildrenFirst_DisableBeforeDestroy_AtEndOfFrame()
    {
        var root = new SceneObject("R");
        var mid = new SceneObject("M");
        var leaf = new SceneObject("L");
        mid.Transform.SetParent(root.Transform);
        leaf.Transform.SetParent(mid.Transform);
        foreach (var o in new[] { root, mid, leaf }) o.AddComponent<Probe>();
        _host.Step();
        Probe.Journal.Clear();

        EngineObject.Destroy(root);
        Assert.True(root.IsAlive);
        Assert.Empty(Probe.Journal);
        _host.Step();
        Assert.Equal(
            ["R.Update", "M.Update", "L.Update", "R.LateUpdate", "M.LateUpdate", "L.LateUpdate",
             "L.OnDisable", "L.OnDestroy", "M.OnDisable", "M.OnDestroy", "R.OnDisable", "R.OnDestroy"],
            Probe.Journal.Where(s => !s.EndsWith("FixedUpdate")));
        Assert.False(root.IsAlive);
        Assert.False(leaf.IsAlive);
        // The reference itself is not null; IsNull reports that the object behind it is dead.
        Assert.True(EngineObject.IsNull(leaf));
    }

    /// <summary>
    /// Four frames make 0.4 s, short of the 0.5 s delay, and six make 0.6 s, past it. The frame at
    /// 0.5 itself is not checked, as rounding could tip it either way.
    /// </summary>
    [Fact]
    public void DestroyAfterSecondsOfGameTime()
    {
        var go = new SceneObject("A");
        EngineObject.Destroy(go, 0.5f);
        _host.Delta = 0.1f;
        _host.Step(4);
        Assert.True(go.IsAlive);
        _host.Step(2);
        Assert.False(go.IsAlive);
    }

    /// <summary>
    /// DestroyImmediate runs OnDisable and OnDestroy inside the call, so no step is needed.
    /// </summary>
    [Fact]
    public void DestroyingOneComponentLeavesTheObject()
    {
        var go = new SceneObject("A");
        var p = go.AddComponent<Probe>();
        EngineObject.DestroyImmediate(p);
        Assert.Equal(["A.Awake", "A.OnEnable", "A.OnDisable", "A.OnDestroy"], Probe.Journal);
        Assert.True(go.IsAlive);
        Assert.Null(go.GetComponent<Probe>());
    }

    /// <summary>
    /// On a dead object SetActive and Transform throw, while IsAlive and RawName must still answer,
    /// so that a caller can tell what was lost.
    /// </summary>
    [Fact]
    public void DeadObjectsFailClearlyWhenUsed()
    {
        var go = new SceneObject("Gone");
        var p = go.AddComponent<Idle>();
        EngineObject.DestroyImmediate(go);
        var e = Assert.Throws<DeadObjectException>(() => go.SetActive(true));
        Assert.Contains("'Gone'", e.Message);
        Assert.Throws<DeadObjectException>(() => p.Transform);
        Assert.False(p.IsAlive);
        Assert.Equal("Gone", p.RawName);
    }

    [Fact]
    public void AddingANonComponentTypeLogsAndGivesNull()
    {
        var go = new SceneObject("A");
        Assert.Null(go.AddComponent(typeof(string)));
        Assert.Contains(_host.Logs.Errors, e => e.Contains("System.String"));
    }

    [Fact]
    public void ExceptionInAwakeIsLoggedAndTheAddStillReturnsTheComponent()
    {
        var go = new SceneObject("A");
        var c = go.AddComponent<ThrowingAwake>();
        Assert.NotNull(c);
        Assert.Contains(_host.Logs.Errors, e => e.Contains("awake failed"));
    }

    /// <summary>
    /// The failing behaviour is not dropped after its first error: three frames give three errors,
    /// next to three updates of the healthy one.
    /// </summary>
    [Fact]
    public void OneFailingUpdateDoesNotStopTheOthers()
    {
        new SceneObject("Bad").AddComponent<ThrowingUpdate>();
        new SceneObject("Good").AddComponent<Probe>();
        _host.Step(3);
        Assert.Equal(3, Probe.Journal.Count(s => s == "Good.Update"));
        Assert.Equal(3, _host.Logs.Errors.Count(e => e.Contains("update failed")));
    }

    /// <summary>
    /// With several of one type, the single lookup gives the one added first, and GetOrAddComponent
    /// reuses it.
    /// </summary>
    [Fact]
    public void SeveralComponentsOfOneTypeAndInterfaceLookups()
    {
        var go = new SceneObject("A");
        var first = go.AddComponent<Idle>();
        var second = go.AddComponent<Idle>();
        Assert.Same(first, go.GetComponent<Idle>());
        Assert.Equal([first, second], go.GetComponents<Idle>());
        Assert.Same(go.Transform, go.GetComponent(typeof(Transform)));
        Assert.Same(go.GetOrAddComponent<Idle>(), first);
    }

    /// <summary>
    /// The upward search starts at the object itself, so the child's own component wins until it is
    /// destroyed, and then the root's is found.
    /// </summary>
    [Fact]
    public void LookupsUpAndDownSkipInactiveObjects()
    {
        var root = new SceneObject("R");
        var child = new SceneObject("C");
        child.Transform.SetParent(root.Transform);
        var onChild = child.AddComponent<Idle>();
        Assert.Same(onChild, root.GetComponentInChildren<Idle>());
        child.SetActive(false);
        Assert.Null(root.GetComponentInChildren<Idle>());
        Assert.Same(onChild, root.GetComponentInChildren<Idle>(includeInactive: true));
        var onRoot = root.AddComponent<Idle>();
        child.SetActive(true);
        Assert.Same(onChild, child.GetComponentInParent<Idle>());
        EngineObject.DestroyImmediate(onChild);
        Assert.Same(onRoot, child.GetComponentInParent<Idle>());
    }

    /// <summary>
    /// Ten frames of 0.1 s make one second, which at 0.02 s per fixed step gives 50 steps, or five
    /// in a frame on average.
    /// </summary>
    [Fact]
    public void FixedStepsRunAtFiftyPerSecondOfGameTime()
    {
        new SceneObject("A").AddComponent<Probe>();
        _host.Delta = 0.1f;
        _host.Step(10);
        Assert.Equal(50, Probe.Journal.Count(s => s == "A.FixedUpdate"));
    }

    /// <summary>
    /// No step is taken: the events reach the behaviour inside the Raise calls.
    /// </summary>
    [Fact]
    public void ApplicationPauseAndFocusReachActiveBehaviours()
    {
        var go = new SceneObject("A");
        var p = go.AddComponent<PauseProbe>();
        Application.RaisePause(true);
        Application.RaiseFocus(false);
        Assert.Equal(["pause True", "focus False"], p.Seen);
    }

    private sealed class PauseProbe : Behaviour
    {
        public readonly List<string> Seen = new();
        protected override void OnApplicationPause(bool paused) => Seen.Add($"pause {paused}");
        protected override void OnApplicationFocus(bool focused) => Seen.Add($"focus {focused}");
    }
}
