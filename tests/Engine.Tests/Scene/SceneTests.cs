/*
 * Checks how scenes own objects and how transforms form a tree: what survives a scene load, which
 * scene a reparented object belongs to, lookup by name and path, and placement under a parent. The
 * tests act through SceneManager, SceneObject and Transform on a fresh headless host, and mostly
 * assert right after the call, since loads and reparenting take effect without a frame.
 */
using Engine;
using TestKit;

namespace Engine.Tests.Scene;

public class SceneTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The mark is put on the child, yet the whole tree is kept: its root moves to the survivor
    /// scene as well. The unmarked object is destroyed during LoadScene, so its callbacks are in
    /// the journal when the call returns.
    /// </summary>
    [Fact]
    public void SceneLoadKeepsOnlyObjectsMarkedToSurvive()
    {
        var kept = new SceneObject("Kept");
        var child = new SceneObject("KeptChild");
        child.Transform.SetParent(kept.Transform);
        SceneManager.DontDestroyOnLoad(child);
        var dropped = new SceneObject("Dropped");
        dropped.AddComponent<Probe>();
        Probe.Journal.Clear();

        SceneManager.LoadScene("Second");

        Assert.Equal("Second", SceneManager.ActiveScene.Name);
        Assert.True(kept.IsAlive);
        Assert.True(child.IsAlive);
        Assert.False(dropped.IsAlive);
        Assert.Equal(["Dropped.OnDisable", "Dropped.OnDestroy"], Probe.Journal);
        Assert.Same(kept, SceneObject.Find("Kept"));
        Assert.Equal(SceneManager.SurvivorSceneName, kept.Scene.Name);
    }

    /// <summary>
    /// Parenting across scenes must take the object off the old scene's root list and must not add
    /// it to the new one's, where it counts as a child.
    /// </summary>
    [Fact]
    public void AnObjectParentedIntoAnotherSceneIsAChildThereNotAlsoARootAndLeavesNothingWhenDestroyed()
    {
        var survivor = new SceneObject("Survivor");
        SceneManager.DontDestroyOnLoad(survivor);
        var survivorScene = survivor.Scene;

        var screen = new SceneObject("Screen");
        screen.Transform.SetParent(survivor.Transform, false);

        Assert.Same(survivorScene, screen.Scene);
        Assert.Equal([survivor], survivorScene.GetRootObjects());
        Assert.DoesNotContain(screen, SceneManager.ActiveScene.GetRootObjects());

        EngineObject.Destroy(screen);
        _host.Step();

        Assert.Equal([survivor], survivorScene.GetRootObjects());
        Assert.Equal(0, survivor.Transform.ChildCount);
    }

    [Fact]
    public void StartupHooksRunOnceTheFirstSceneIsInMemoryBeforeAnyFrame()
    {
        // The hook has to be registered before a host boots, so the fixture's host is ended first.
        // The new host is told to keep registered hooks, and the hook then runs once, at frame 0,
        // despite three steps.
        _host.Dispose();
        var seen = new List<string>();
        StartupHooks.Register(() => seen.Add($"{SceneManager.ActiveScene.Name}@{Time.FrameCount}"));
        using var host = new HeadlessHost("Main", keepStartupHooks: true);
        host.Step(3);
        Assert.Equal(["Main@0"], seen);
    }

    /// <summary>
    /// Transform.Find is case-sensitive and follows a path with slashes. Making an object the child
    /// of its own descendant throws, as it would close a loop. SceneObject.Find skips Deep because
    /// its parent is inactive.
    /// </summary>
    [Fact]
    public void TreeOrderSiblingsAndFind()
    {
        var root = new SceneObject("Root");
        var a = new SceneObject("A");
        var b = new SceneObject("B");
        a.Transform.SetParent(root.Transform);
        b.Transform.SetParent(root.Transform);
        b.Transform.SetAsFirstSibling();
        Assert.Same(b.Transform, root.Transform.GetChild(0));
        Assert.Same(a.Transform, root.Transform.Find("A"));
        Assert.Null(root.Transform.Find("a"));
        var deep = new SceneObject("Deep");
        deep.Transform.SetParent(a.Transform);
        Assert.Same(deep.Transform, root.Transform.Find("A/Deep"));
        Assert.Throws<InvalidOperationException>(() => root.Transform.SetParent(deep.Transform));
        a.SetActive(false);
        Assert.Null(SceneObject.Find("Deep"));
    }

    [Fact]
    public void SetParentKeepsWorldOrLocalPlacement()
    {
        var parent = new SceneObject("P");
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var keepWorld = new SceneObject("W");
        keepWorld.Transform.Position = new Vector3(14, 0, 0);
        keepWorld.Transform.SetParent(parent.Transform, worldPositionStays: true);
        Assert.Equal(new Vector3(14, 0, 0), keepWorld.Transform.Position);
        // The parent sits at 10 with scale 2, so world 14 is (14 - 10) / 2 = 2 in local terms.
        Assert.Equal(new Vector3(2, 0, 0), keepWorld.Transform.LocalPosition);

        var keepLocal = new SceneObject("L");
        keepLocal.Transform.Position = new Vector3(1, 0, 0);
        keepLocal.Transform.SetParent(parent.Transform, worldPositionStays: false);
        Assert.Equal(new Vector3(1, 0, 0), keepLocal.Transform.LocalPosition);
        // Here the local 1 is kept instead, and the world position becomes 10 + 1 * 2 = 12.
        Assert.Equal(new Vector3(12, 0, 0), keepLocal.Transform.Position);

        parent.Transform.LocalRotation = Quaternion.Euler(0, 0, 90);
        // A quarter turn about Z swings the scaled offset (2, 0, 0) to (0, 2, 0), giving (10, 2,
        // 0). The tolerance absorbs float rounding in the rotation.
        Assert.True((keepLocal.Transform.Position - new Vector3(10, 2, 0)).Magnitude < 1e-4f);
    }
}
