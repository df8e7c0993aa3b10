/*
 * Tests two ways of handling pointer events on an object: WidgetEventListener, which holds
 * callbacks, and WidgetEventPassListener, which sends chosen events on to objects behind it. The
 * tests build overlapping rectangles, click through the simulated pointer and look at what was
 * heard. PointerRecorder components write into one static journal, which is cleared before and
 * after each test so that entries do not carry over.
 */
using Engine;

namespace Host.Tests.Widgets;

public sealed class WidgetEventListenerTests : IDisposable
{
    private readonly WidgetWorld _world = new();

    public WidgetEventListenerTests() => PointerRecorder.Journal.Clear();

    public void Dispose()
    {
        PointerRecorder.Journal.Clear();
        _world.Dispose();
    }

    [Fact]
    public void A_read_adds_the_companion_which_then_keeps_the_event_from_the_parent_and_the_last_write_wins()
    {
        var parent = _world.Hit("Parent", 0, 0, 400, 400);
        parent.SceneObject.AddComponent<PointerRecorder>();
        var child = _world.Hit("Child", 100, 100, 100, 100, parent);
        // The child has an image but no handler, so the click goes up to the parent.
        _world.Click(150, 150);
        Assert.Contains("Parent:Click", PointerRecorder.Journal);

        var listener = WidgetEventListener.Get(child.SceneObject);
        Assert.Same(listener, WidgetEventListener.Get(child));
        // Reading the property gives null but also adds the companion component. From then on the
        // child handles clicks itself, even without a callback.
        Assert.Null(listener.onPointerClick);
        Assert.NotNull(child.SceneObject.GetComponent<WidgetEventOnPointerClick>());
        PointerRecorder.Journal.Clear();
        _world.Click(150, 150);
        Assert.DoesNotContain("Parent:Click", PointerRecorder.Journal);
        // The companion takes clicks alone, so the press still reaches the parent.
        Assert.Contains("Parent:Down", PointerRecorder.Journal);

        var heard = new List<string>();
        listener.onPointerClick = _ => heard.Add("first");
        // Assigning replaces the earlier callback; it does not add to it.
        listener.onPointerClick = _ => heard.Add("second");
        _world.Click(150, 150);
        Assert.Equal(["second"], heard);
    }

    [Fact]
    public void From_Lua_a_property_takes_a_function_and_add_and_remove_change_one_callback_each()
    {
        var child = _world.Hit("Child", 100, 100, 100, 100);
        // b is added twice and removed once, so one b stays behind a. The script returns its log
        // table before the click, and the callbacks fill that same table later.
        var log = (global::LuaBinding.LuaTable)WidgetWorld.Call("""
            function(go)
              local log = {}
              local listener = CS.WidgetEventListener.Get(go)
              local function a() log[#log + 1] = "a" end
              local function b() log[#log + 1] = "b" end
              listener.onPointerClick = a
              listener:add_onPointerClick(b)
              listener:add_onPointerClick(b)
              listener:remove_onPointerClick(b)
              listener.onPointerEnter = function() error("enter failed") end
              return log
            end
            """, child.SceneObject)[0]!;
        _world.Click(150, 150);
        // Sorted by index, so the check does not depend on the order in which RawPairs gives the
        // entries.
        Assert.Equal(["a", "b"], log.RawPairs().OrderBy(p => (long)p.Key).Select(p => (string)p.Value!));
        // The failing callback is logged with its Lua traceback, and the click went on.
        Assert.Contains(_world.Logs.Entries, e => e.Type == LogType.Exception && e.Text.Contains("enter failed") && e.Stack.Contains("stack traceback"));
    }

    /// <summary>P (a handler, no graphic) holds C (handler), B (no handler) and A (the pass listener, in front), all under the pointer.</summary>
    private WidgetEventPassListener PassFixture()
    {
        var p = _world.Rect("P", 0, 0, 600, 600);
        p.SceneObject.AddComponent<PointerRecorder>();
        _world.Hit("C", 100, 100, 200, 200, p).SceneObject.AddComponent<PointerRecorder>();
        _world.Hit("B", 100, 100, 200, 200, p);
        // Siblings created later lie in front, so A gets the click first, with B next and C behind
        // it.
        var a = _world.Hit("A", 100, 100, 200, 200, p);
        return a.SceneObject.AddComponent<WidgetEventPassListener>();
    }

    /// <summary>
    /// In these rows 2, 3 and 4 stand for press, release and click. With only-first off, the walk
    /// goes past B and reaches C. The kinds 6, 8 and 16 do not occur in a plain click, so nothing
    /// is sent on.
    /// </summary>
    [Theory]
    [InlineData(true, new[] { 4 }, "")]
    [InlineData(false, new[] { 4 }, "C:Click")]
    [InlineData(false, new[] { 2, 3, 4 }, "C:Down,C:Up,C:Click")]
    [InlineData(false, new[] { 6, 8, 16 }, "")]
    public void A_pass_listener_resends_the_listed_kinds_to_the_hits_below_on_their_own_objects(bool onlyFirst, int[] kinds, string expected)
    {
        var pass = PassFixture();
        pass.isOnlyExecuteFirst = onlyFirst;
        pass.eventTypes = [.. kinds.Select(k => (EventTriggerType)k)];
        _world.Click(150, 150);
        // B, the nearest other hit, takes nothing: with only-first the walk stops there; P never hears a re-sent event.
        Assert.Equal(expected, string.Join(",", PointerRecorder.Journal.Where(j => !j.EndsWith("Enter") && !j.EndsWith("Exit"))));
    }

    /// <summary>
    /// Cover has no handler, so its click goes up to the listener, whose own object is also among
    /// the hits under the pointer. Sending the event there again must not start another round:
    /// Below hears exactly one click.
    /// </summary>
    [Fact]
    public void A_pass_that_reaches_its_own_listener_again_is_not_resent_once_more()
    {
        var below = _world.Hit("Below", 100, 100, 200, 200);
        below.SceneObject.AddComponent<PointerRecorder>();
        var listenerObject = _world.Hit("Listener", 100, 100, 200, 200);
        _world.Hit("Cover", 100, 100, 200, 200, listenerObject);
        var pass = listenerObject.SceneObject.AddComponent<WidgetEventPassListener>();
        pass.isOnlyExecuteFirst = false;
        pass.eventTypes = [EventTriggerType.PointerClick];
        _world.Click(150, 150);
        Assert.Equal(["Below:Click"], PointerRecorder.Journal.Where(j => j.EndsWith("Click")));
    }

    [Fact]
    public void Scripts_set_the_pass_kinds_with_a_table()
    {
        var pass = PassFixture();
        // The Lua number 4 has to arrive as an EventTriggerType in the list.
        WidgetWorld.Call("function(p) p.eventTypes = { 4 } p.isOnlyExecuteFirst = false end", pass);
        Assert.Equal([EventTriggerType.PointerClick], pass.eventTypes);
    }
}
