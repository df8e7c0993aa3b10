/*
 * Checks which object the UI manager shows for a state: a living instance reused by name, a hidden
 * one brought back, or a new clone of a template. OpenState opens a state and steps one frame so
 * that the switch is complete before anything is asserted. The test screens write their refreshes
 * and parents into the static ScreenLog, which UIFixture clears at set-up and on disposal, and the
 * tests read instances back from it by state name.
 */
using Engine;

namespace Host.Tests.UI;

public sealed class UIFactoryTests : IDisposable
{
    private readonly UIFixture _ui = new();

    public UIFactoryTests() => _ui.AddScreenTemplate(nameof(StateScreen), Color.Red);

    public void Dispose() => _ui.Dispose();

    private static UIManager Manager => UIFixture.Manager;

    private void OpenState(Type ui, string name)
    {
        Manager.OpenState(ui, name, []);
        _ui.Step();
    }

    [Fact]
    public void One_script_name_shares_one_screen_whatever_class_opens_it()
    {
        OpenState(typeof(StateScreen), "S");
        var first = ScreenLog.Screen("S");

        OpenState(typeof(KeptStateScreen), "S");

        Assert.Equal(2, ScreenLog.Refreshes.Count);
        Assert.Same(first, ScreenLog.Refreshes[1].Screen);
        // The second open named KeptStateScreen, yet the StateScreen made first was refreshed
        // again: the instance is found by the name S, not by the class.
        Assert.IsNotType<KeptStateScreen>(first);
        Assert.True(first.SceneObject.ActiveInHierarchy);
    }

    [Fact]
    public void A_screen_kept_on_removal_comes_back_hidden_then_shown_and_a_destroyed_one_is_rebuilt()
    {
        OpenState(typeof(KeptStateScreen), "K");
        var kept = ScreenLog.Screen("K");
        OpenState(typeof(StateScreen), "D");
        var dropped = ScreenLog.Screen("D");

        Assert.True(kept.IsAlive);
        Assert.False(kept.SceneObject.ActiveSelf);
        Assert.Same(Manager.StateLayer, kept.Transform.Parent);

        // Entering K again leaves D, whose StateScreen answers false to UnDestroy and so is
        // destroyed, while the hidden K is reused.
        OpenState(typeof(KeptStateScreen), "K");
        Assert.Same(kept, ScreenLog.Refreshes[^1].Screen);
        Assert.True(kept.SceneObject.ActiveInHierarchy);
        Assert.False(dropped.IsAlive);

        // K is the current state here and is destroyed without the manager being told, so the next
        // opening of K must notice the dead instance and clone a new one.
        EngineObject.DestroyImmediate(kept.SceneObject);
        OpenState(typeof(StateScreen), "D");
        OpenState(typeof(KeptStateScreen), "K");
        Assert.NotSame(kept, ScreenLog.Refreshes[^1].Screen);
        // The dead entry was dropped without a word when "K" was left the second time.
        Assert.Single(_ui.Logs.Texts(LogType.Warning), t => t.StartsWith("Delete UI Is Not Exist!!", StringComparison.Ordinal));
    }

    [Fact]
    public void A_host_screen_is_made_at_the_scene_root_from_the_nearest_template_of_its_class_chain_then_put_under_the_root()
    {
        // KeptStateScreen derives from StateScreen and so finds that template before this one;
        // BareScreen derives straight from UIBaseInit and ends up here.
        _ui.AddScreenTemplate(nameof(UIBaseInit), Color.Blue);

        OpenState(typeof(KeptStateScreen), "K");
        Manager.Open(typeof(BareScreen));
        _ui.Step();

        var kept = ScreenLog.Screen("K");
        Assert.Equal("StateScreen(Clone)", kept.Name);
        // StateScreen records its parent in Awake, and the single null shows that the clone was
        // still at the scene root then. BareScreen records nothing, so it adds no entry.
        Assert.Equal([null], ScreenLog.ParentsAtAwake);
        Assert.Equal(2, _ui.Logs.Texts(LogType.Warning).Count(t => t == "Clone UI Is Null!! Name : KeptStateScreen"));
        var bare = Manager.StateLayer.SceneObject.GetComponentInChildren<BareScreen>()!;
        Assert.Equal("UIBaseInit(Clone)", bare.Name);
        Assert.Same(Manager.StateLayer, bare.Transform.Parent);
        // The template already carried nothing of the class: exactly the one added component.
        Assert.Single(bare.GetComponents<BareScreen>());
    }

    [Fact]
    public void The_Lua_base_class_itself_takes_the_host_path_and_looks_templates_up_by_class_name()
    {
        // Clears earlier requests so that the checks see just the lookups made by this opening.
        _ui.Lua.Requested.Clear();

        Manager.OpenState(typeof(LuaBaseBehaviour), "Module", []);

        Assert.Contains("LuaBaseBehaviour.prefab", _ui.Lua.Requested);
        Assert.Contains("UIBaseInit.prefab", _ui.Lua.Requested);
        Assert.DoesNotContain("Module.prefab", _ui.Lua.Requested);
    }
}
