/*
 * Drives the UI manager from Lua chunks and checks what the Lua side wrote down. The constructor
 * creates the Lua globals log and stays, then registers a module and a white template for each of
 * three screen names. A test opens or closes screens through CS.UIManager, steps a frame so that
 * the pending switch completes, and compares the joined log with the expected order of calls. The
 * log table collects entries from all the modules, so it shows the order between screens as well.
 */
using Engine;

namespace Host.Tests.UI;

/// <summary>Screens whose logic is a Lua module, opened and observed from Lua.</summary>
public sealed class LuaScreenTests : IDisposable
{
    /// <summary>A screen class: counts its refreshes, keeps the last data, answers "UnDestroy" with the global of its name.</summary>
    private static string ScreenModule(string name) => $$"""
        local C = {}
        C.__index = C
        function C.new() return setmetatable({ shown = 0 }, C) end
        function C:Refresh(data)
          self.shown = self.shown + 1
          log[#log + 1] = "{{name}}:" .. self.shown .. ":" .. table.concat(data, ",")
        end
        function C.UnDestroy(...) log[#log + 1] = "{{name}}:asked:" .. select("#", ...) return stays["{{name}}"] end
        function C:OnDestroy() log[#log + 1] = "{{name}}:destroyed" end
        return C
        """;

    private readonly UIFixture _ui = new();

    public LuaScreenTests()
    {
        // The module functions look up log and stays as globals when they are called, so both
        // tables must exist before a screen is refreshed or asked.
        Run("log = {} stays = {}");
        foreach (var name in new[] { "A", "Keep", "Drop" })
        {
            _ui.Lua.AddModule(name, ScreenModule(name));
            _ui.AddScreenTemplate(name, Color.White);
        }
    }

    public void Dispose() => _ui.Dispose();

    private static object?[] Run(string chunk) => LuaManager.LuaEnv.DoString(chunk, "=test");

    /// <summary>
    /// DoString returns the chunk's return values as an array; the joined text is the first.
    /// </summary>
    private static string Log() => (string)Run("return table.concat(log, ' ')")[0]!;

    private static UIManager Manager => UIFixture.Manager;

    [Fact]
    public void Open_from_Lua_returns_with_the_screen_made_refreshed_and_parked_and_switches_one_frame_later()
    {
        Run("CS.UIManager.Instance:Open(0, 'A', 5, 'x')");

        // No frame has passed yet, so the refresh ran inside Open. The entry reads name, count of
        // showings, data: A, first showing, 5 and x joined by a comma.
        Assert.Equal("A:1:5,x", Log());
        // The switch is still pending: the old state is current and the new one is next until a
        // frame is stepped.
        Assert.Equal(("Default", "A"), (Manager.CurrentStatusUI, Manager.NextStatusUI));
        var screen = Manager.StateLayer.SceneObject.GetComponentInChildren<LuaUIStateBehaviour>()!;
        Assert.Equal("A", screen.LuaName);
        Assert.Equal(new Vector3(30, 30, 30), screen.Transform.Position);
        Assert.Contains("***Go*** From Status : Default=====>>>>> To Status : LuaUIStateBehaviour", _ui.Logs.Texts(LogType.Log));

        _ui.Step();

        Assert.Equal("A", Manager.CurrentStatusUI);
        Assert.Equal(["A"], UIFixture.StackNames());
        // A Lua integer arrives as a 64-bit value, hence 5L, and the stack entry keeps the data
        // beside the state's name.
        Assert.Equal([5L, "x"], Manager.StatusUIStack.Peek().Value.Value);
    }

    [Fact]
    public void A_Lua_screen_stays_hidden_with_its_state_or_is_destroyed_as_its_UnDestroy_says()
    {
        // UnDestroy returns these values when a screen is left: true keeps it hidden, false has it
        // destroyed.
        Run("stays.Keep = true stays.Drop = false");
        Run("CS.UIManager.Instance:Open(0, 'Keep')");
        _ui.Step();
        var kept = Manager.StateLayer.SceneObject.GetComponentInChildren<LuaUIStateBehaviour>()!;

        Run("CS.UIManager.Instance:Open(0, 'Drop')");
        _ui.Step();
        Assert.True(kept.IsAlive);
        Assert.False(kept.SceneObject.ActiveSelf);
        // Keep is hidden but still sits on the layer, so the name check below confirms that the
        // search found the screen now shown.
        var dropped = Manager.StateLayer.SceneObject.GetComponentInChildren<LuaUIStateBehaviour>()!;
        Assert.Equal("Drop", dropped.LuaName);

        Run("CS.UIManager.Instance:Open(0, 'Keep', 'again')");
        _ui.Step();

        // The state entered is refreshed before the one left is removed; "UnDestroy" is called without arguments; the kept
        // instance counts on from its first showing.
        Assert.Equal("Keep:1: Drop:1: Keep:asked:0 Keep:2:again Drop:asked:0 Drop:destroyed", Log());
        Assert.True(kept.SceneObject.ActiveInHierarchy);
        Assert.False(dropped.IsAlive);
    }

    [Fact]
    public void A_Lua_popup_opens_on_the_popup_layer_and_closes_from_Lua()
    {
        Run("CS.UIManager.Instance:Open(1, 'A', 'p')");
        _ui.Step();
        var popup = Manager.PopupLayer.SceneObject.GetComponentInChildren<LuaUIPopupBehaviour>()!;
        // The first popup gets sorting order 1 on a canvas of its own.
        Assert.Equal(("UIPopup", 1), (popup.GetComponent<Canvas>()!.SortingLayerName, popup.GetComponent<Canvas>()!.SortingOrder));
        Assert.Equal("Default", Manager.NextStatusUI);

        Run("CS.UIManager.Instance:Close()");
        _ui.Step();

        // The module reads stays.A, which was never set, so UnDestroy answers nil and the popup is
        // destroyed, as it would be for false.
        Assert.Equal("A:1:p A:asked:0 A:destroyed", Log());
        Assert.False(popup.IsAlive);
    }

    [Fact]
    public void A_Lua_table_observer_hears_with_itself_first_and_is_told_once()
    {
        // The observer is registered twice on purpose: a second entry would double both
        // notifications. Its methods are declared with a colon, so they compare their hidden first
        // argument with the observer table to prove that it is passed as self.
        Run("""
            seen = {}
            observer = {}
            function observer:OnBeforeChange(previous, next) seen[#seen + 1] = tostring(self == observer) .. " before " .. previous .. ">" .. next end
            function observer:OnAfterChange(previous, next, ui) seen[#seen + 1] = tostring(self == observer) .. " after " .. previous .. ">" .. next .. " " .. ui.LuaName end
            CS.UIManager.RegisterUIChangeObserver(observer)
            CS.UIManager.RegisterUIChangeObserver(observer)
            CS.UIManager.Instance:Open(0, 'A')
            """);
        _ui.Step();

        Assert.Equal("true before Default>A true after Default>A A", (string)Run("return table.concat(seen, ' ')")[0]!);
    }

    [Fact]
    public void A_template_saved_inactive_gives_no_screen_and_leaves_no_copy()
    {
        _ui.Lua.AddModule("Lazy", ScreenModule("Lazy"));
        _ui.AddScreenTemplate("Lazy", Color.White, active: false);

        Run("CS.UIManager.Instance:Open(0, 'Lazy')");
        _ui.Step();

        // The error names the component class, LuaUIStateBehaviour, and not the module that was
        // asked for.
        Assert.Contains("Next Status UI : LuaUIStateBehaviour Is Null! Please Check!", _ui.Logs.Errors);
        Assert.DoesNotContain(UIFixture.AllObjects(), o => o.Name == "Lazy(Clone)");
        Assert.Equal("", Log());
    }
}
