/*
 * Checks how ComponentPool finds components on an object, its parents or its children and keeps
 * what it found. The three flags of Get switch on those searches in that order. Every test uses a
 * fresh host and a pool on an object of its own, and steps the host after a Destroy so that the
 * object is gone before the next lookup.
 */
using Engine;
using Host.Tests.TestSupport;

namespace Host.Tests.Core;

public sealed class ComponentPoolTests : IDisposable
{
    public sealed class Target : Behaviour
    {
    }

    private readonly HostHarness _host = new();
    private readonly ComponentPool _pool;

    /// <summary>
    /// Field initialisers run before the constructor body, so the host exists by the time the scene
    /// object is made.
    /// </summary>
    public ComponentPoolTests() => _pool = new SceneObject("pool").AddComponent<ComponentPool>();

    public void Dispose() => _host.Dispose();

    private static (SceneObject Parent, SceneObject Child) Pair()
    {
        var parent = new SceneObject("parent");
        var child = new SceneObject("child");
        child.Transform.SetParent(parent.Transform);
        return (parent, child);
    }

    [Fact]
    public void A_cached_find_answers_later_calls_whatever_their_flags()
    {
        var (parent, child) = Pair();
        var target = child.AddComponent<Target>();

        Assert.Same(target, _pool.Get<Target>(parent, false, false, true));
        // The parent has no Target of its own, so a new search with only the first flag would find
        // nothing. The answer can only come from the earlier find.
        Assert.Same(target, _pool.Get<Target>(parent, true, false, false));
        Assert.Empty(_host.Logs.Errors);
    }

    [Fact]
    public void A_destroyed_cached_component_is_searched_for_again()
    {
        var go = new SceneObject("go");
        var first = go.AddComponent<Target>();
        Assert.Same(first, _pool.Get<Target>(go, true, false, false));

        EngineObject.Destroy(first);
        _host.Step();
        var second = go.AddComponent<Target>();

        // The pool must notice that its kept component is destroyed; returning it would hand out a
        // dead reference.
        Assert.Same(second, _pool.Get<Target>(go, true, false, false));
    }

    [Fact]
    public void Parent_search_finds_own_component_first_and_child_search_skips_inactive()
    {
        var (parent, child) = Pair();
        parent.AddComponent<Target>();
        var own = child.AddComponent<Target>();
        // A parent search starts at the object itself, so the child's component wins over its
        // parent's.
        Assert.Same(own, _pool.Get<Target>(child, false, true, false));

        var (top, hidden) = Pair();
        hidden.AddComponent<Target>();
        hidden.SetActive(false);
        Assert.Null(_pool.Get<Target>(top, false, false, true));
    }

    [Fact]
    public void A_failed_lookup_logs_its_line_each_call_and_a_dead_object_logs_nothing()
    {
        var go = new SceneObject("bare");
        _pool.Get<Target>(go, true, true, true);
        // A miss is not remembered, so the repeated call searches and logs again, giving two equal
        // lines.
        _pool.Get<Target>(go, true, true, true);

        var line = "bare has no Component, " + typeof(Target).FullName + " is null";
        Assert.Equal([line, line], _host.Logs.Errors);

        // The two lines above are cleared so that the last check counts only what the dead object
        // and null produce.
        _host.Logs.Clear();
        EngineObject.Destroy(go);
        _host.Step();
        Assert.Null(_pool.Get<Target>(go, true, true, true));
        Assert.Null(_pool.Get<Target>(null, true, true, true));
        Assert.Empty(_host.Logs.Errors);
    }
}
