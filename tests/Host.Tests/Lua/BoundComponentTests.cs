/*
 * Binds small Lua classes to scene objects and checks which engine callbacks reach the Lua
 * instance, in what order and with what arguments. Each test registers a module with the fixture,
 * attaches it through LuaUtils.AddL, then drives frames with Step or raises messages and physics
 * events by hand. The scripts write what they heard into Lua globals, which the tests read back
 * with LuaHostFixture.Eval. Errors thrown in callbacks are looked for in the fixture's log, since
 * the frame loop carries on past them.
 */
using Engine;
using LuaBinding;

namespace Host.Tests.Lua;

public sealed class BoundComponentTests : IDisposable
{
    /// <summary>Records every forwarded call in the global "calls"; its lifecycle functions come from a base class.</summary>
    private const string Recorder = """
        local Base = {}
        Base.__index = Base
        local function record(name) return function(self, ...) calls[#calls + 1] = name end end
        for _, name in ipairs({ "OnEnable", "Start", "Update", "FixedUpdate", "OnDisable", "OnDestroy" }) do
          Base[name] = record(name)
        end
        local C = setmetatable({ __base = Base }, { __index = Base })
        C.__index = C
        function C.new() return setmetatable({ own = "field", [1] = "array part" }, C) end
        function C:Awake()
          calls = { "Awake" }
          csAtAwake = self.CS
          self.LateAdded = function() calls[#calls + 1] = "LateAdded" end
          self.Update = function() calls[#calls + 1] = "AddedUpdate" end
          instance = self
        end
        return C
        """;

    private readonly LuaHostFixture _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Reads the global that Recorder creates in its Awake, so it works only after a Recorder
    /// instance has been bound.
    /// </summary>
    private static string Calls() => (string)LuaHostFixture.Eval("return table.concat(calls, ',')")!;

    [Fact]
    public void The_engine_callbacks_reach_the_instance_in_order_and_its_own_fields_are_nil_after_destruction()
    {
        _host.AddModule("Recorder", Recorder);
        var go = new SceneObject("recorded");

        // AddL returns after Awake and OnEnable have run, while Start waits for the first frame.
        var instance = LuaUtils.AddL(go, "Recorder");
        Assert.Equal("Awake,OnEnable", Calls());
        var bridge = go.GetComponent<LuaBaseBehaviour>()!;
        // The script copied self.CS inside Awake, so this proves that the bridge is set before
        // Awake runs.
        Assert.Same(bridge, LuaHostFixture.Eval("return csAtAwake"));

        // The expected list shows how the two frames divide: the first gives Start and Update, the
        // second FixedUpdate and then Update.
        _host.Step(2);
        go.SetActive(false);
        EngineObject.DestroyImmediate(go);

        // The Update the instance set on itself in Awake is never the one called.
        Assert.Equal("Awake,OnEnable,Start,Update,FixedUpdate,Update,OnDisable,OnDestroy", Calls());
        // The global still holds the table, so the script can look at it after destruction. next
        // returning nil means that both the named field and the array entry [1] were cleared.
        Assert.Equal(true, LuaHostFixture.Eval("return next(instance) == nil"));
        Assert.Null(bridge.LuaObj);
        Assert.Throws<ObjectDisposedException>(() => instance.Get<string>("own"));
    }

    [Fact]
    public void Disposal_unloads_only_the_held_assets_of_registered_classes()
    {
        _host.AddModule("Holder", "local C = {} C.__index = C function C.new() return setmetatable({}, C) end return C");
        // Only TextAsset is registered, so the template held by the same instance is the control
        // that must survive.
        LuaManager.AddUnloadAssetType(typeof(TextAsset));
        var go = new SceneObject("holder");
        var instance = LuaUtils.AddL(go, "Holder");
        var text = new TextAsset("text", "x");
        var template = ObjectTemplate.FromSceneObject(new SceneObject("kept"));
        // Stored as fields of the Lua instance, which is where the bridge looks for assets when it
        // is destroyed.
        instance.Set("text", text);
        instance.Set("template", template);

        EngineObject.DestroyImmediate(go);

        Assert.False(text.IsAlive);
        Assert.True(template.IsAlive);
    }

    [Fact]
    public void A_script_that_disposes_its_bridge_hears_nothing_more_and_destruction_does_not_fail()
    {
        _host.AddModule("Recorder", Recorder);
        var go = new SceneObject("recorded");
        LuaUtils.AddL(go, "Recorder");
        _host.Step();

        // The script disposes its own bridge through CS. The second frame, OnDisable and OnDestroy
        // must then all be missing from the recorded calls.
        LuaHostFixture.Eval("instance.CS:Dispose()");
        _host.Step();
        EngineObject.DestroyImmediate(go);
        // Disposing again after destruction must be harmless. The null check covers the case where
        // the destroyed object no longer returns the component.
        go.GetComponent<LuaBaseBehaviour>()?.Dispose();

        Assert.Equal("Awake,OnEnable,Start,Update", Calls());
        Assert.Empty(_host.Logs.Errors);
    }

    [Fact]
    public void A_looked_up_name_that_is_not_a_function_fails_the_creation()
    {
        // The instance is a valid table, but its Update is the number 5. Callbacks are looked up
        // at creation, so the mistake shows there and not in the first frame.
        _host.AddModule("Odd", "return { new = function() return { Update = 5 } end }");
        var go = new SceneObject("odd");

        Assert.Throws<InvalidOperationException>(() => LuaUtils.AddL(go, "Odd"));

        // The caller gets a general exception, and the field at fault is named only in the log.
        Assert.Contains(_host.Logs.Errors, e => e.Contains("The field 'Update' holds a Lua number"));
    }

    /// <summary>
    /// UnDestroy is declared with a dot and counts its arguments, so 0 proves that not even self is
    /// passed. Refresh is declared with a colon and does get self, with the list as one argument:
    /// "true:2:a2" means the right instance, length 2, then the items "a" and 2 read from index 1.
    /// </summary>
    [Fact]
    public void UnDestroy_is_false_before_the_first_refresh_and_then_asks_the_instance_with_no_arguments()
    {
        _host.AddModule("Screen", """
            local C = {}
            C.__index = C
            function C.new() return setmetatable({}, C) end
            function C:Refresh(data) refreshed = tostring(self == instance) .. ":" .. #data .. ":" .. data[1] .. data[2] end
            function C.UnDestroy(...) undestroyArgs = select("#", ...) return true end
            function C:Awake() instance = self end
            return C
            """);
        var screen = (LuaUIStateBehaviour)LuaUtils.AddL(new SceneObject("screen"), "Screen", typeof(LuaUIStateBehaviour))
            .Get<LuaUIStateBehaviour>("CS")!;

        // The script's UnDestroy would return true, so false here means that it was not asked
        // before the first Refresh.
        Assert.False(screen.UnDestroy());
        screen.Refresh(["a", 2L]);

        Assert.True(screen.UnDestroy());
        Assert.Equal("true:2:a2", LuaHostFixture.Eval("return refreshed"));
        Assert.Equal(0L, LuaHostFixture.Eval("return undestroyArgs"));
    }

    /// <summary>
    /// ScrollCellReturn overwrites the text where the other two append to it. If it were forwarded,
    /// the result would be "returned" and the two earlier entries would be lost.
    /// </summary>
    [Fact]
    public void Loop_scroll_cells_hear_their_index_and_content_and_nothing_else()
    {
        _host.AddModule("Cell", """
            local C = {}
            C.__index = C
            function C.new() return setmetatable({}, C) end
            function C:ScrollCellIndex(i) got = (got or "") .. "index " .. i .. ";" end
            function C:ScrollCellContent(item) got = (got or "") .. "content " .. tostring(item) .. ";" end
            function C:ScrollCellReturn() got = "returned" end
            return C
            """);
        var go = new SceneObject("cell");
        LuaUtils.AddL(go, "Cell", typeof(LuaLoopScrollViewBehaviour));

        go.SendMessage("ScrollCellIndex", 5, SendMessageOptions.DontRequireReceiver);
        go.SendMessage("ScrollCellContent", "item", SendMessageOptions.DontRequireReceiver);
        go.SendMessage("ScrollCellReturn", null, SendMessageOptions.DontRequireReceiver);

        Assert.Equal("index 5;content item;", LuaHostFixture.Eval("return got"));
    }

    /// <summary>
    /// Two bridges on one object bind the same module, which makes two Lua instances that append to
    /// one global. Each event appears once in the result, so each is forwarded by one bridge only.
    /// </summary>
    [Fact]
    public void Physics_callbacks_reach_the_instance_with_the_engine_records()
    {
        _host.AddModule("Body", """
            local C = {}
            C.__index = C
            function C.new() return setmetatable({}, C) end
            function C:OnCollisionEnter(c) got = (got or "") .. "enter " .. c.Collider.Name .. ";" end
            function C:OnJointBreak(f) got = (got or "") .. "break " .. f .. ";" end
            function C:OnTriggerExit2D(other) got = (got or "") .. "exit2d " .. other.Name .. ";" end
            return C
            """);
        var go = new SceneObject("body");
        LuaUtils.AddL(go, "Body", typeof(LuaPhysicsBehaviour));
        LuaUtils.AddL(go, "Body", typeof(LuaPhysics2DBehaviour));
        var other = new SceneObject("other");

        PhysicsEvents.Raise(go, PhysicsEvent.CollisionEnter, new Collision(other.AddComponent<Collider>(), Vector3.Zero));
        // 2.5 is exact in binary, so the float prints in Lua as "2.5" with no rounding digits.
        PhysicsEvents.Raise(go, PhysicsEvent.JointBreak, 2.5f);
        PhysicsEvents.Raise(go, PhysicsEvent.TriggerExit2D, other.AddComponent<BoxCollider2D>());

        Assert.Equal("enter other;break 2.5;exit2d other;", LuaHostFixture.Eval("return got"));
    }

    /// <summary>
    /// The failing component is created first and so updates first. Three ticks from the other one
    /// show that the error did not cut the frame short.
    /// </summary>
    [Fact]
    public void A_failing_Update_is_logged_every_frame_while_the_others_keep_running()
    {
        _host.AddModule("Failing", "local C = {} C.__index = C function C.new() return setmetatable({}, C) end function C:Update() error('update failed') end return C");
        _host.AddModule("Counting", "local C = {} C.__index = C function C.new() return setmetatable({}, C) end function C:Update() ticks = (ticks or 0) + 1 end return C");
        LuaUtils.AddL(new SceneObject("failing"), "Failing");
        LuaUtils.AddL(new SceneObject("counting"), "Counting");

        _host.Step(3);

        Assert.Equal(3, _host.Logs.Errors.Count(e => e.Contains("update failed")));
        Assert.Equal(3L, LuaHostFixture.Eval("return ticks"));
    }

    [Fact]
    public void Neighbours_update_in_creation_order_and_what_an_Update_removes_or_brings_back_counts_in_the_same_frame()
    {
        // Each instance records its number; the first one's Update, in the first frame only, destroys the third,
        // switches the second off, and the fourth off and on again; the fifth fails every frame.
        _host.AddModule("Walker", """
            local C = {} C.__index = C
            function C.new() return setmetatable({}, C) end
            function C:Awake() made = (made or 0) + 1 self.n = made end
            function C:Update()
              order[#order + 1] = self.n
              if self.n == 1 and not acted then
                acted = true
                CS.Engine.EngineObject.DestroyImmediate(objects[3])
                objects[2]:SetActive(false)
                objects[4]:SetActive(false)
                objects[4]:SetActive(true)
              end
              if self.n == 5 then error('walker 5 failed') end
            end
            return C
            """);
        var objects = Enumerable.Range(1, 6).Select(i => new SceneObject("walker" + i)).ToArray();
        var globals = (LuaTable)LuaHostFixture.Eval("objects = {} return _G")!;
        var list = globals.Get<LuaTable>("objects")!;
        // Lua lists start at 1, so the object at index 0 is stored as objects[1]. Binding in the
        // same order makes each instance's n equal its Lua index, which the script relies on when
        // it picks objects to change.
        for (var i = 0; i < objects.Length; i++)
        {
            list.Set(i + 1, objects[i]);
            LuaUtils.AddL(objects[i], "Walker");
        }

        // Clears the list before the step, so the result holds the updates of that frame alone.
        string Frame()
        {
            LuaHostFixture.Eval("order = {}");
            _host.Step();
            return (string)LuaHostFixture.Eval("return table.concat(order, ',')")!;
        }

        // In the first frame 1 removes 3, switches 2 off and turns 4 off and on, which leaves
        // 1,4,5,6. Walker 5 records itself before it fails, and 6 still runs after it. The second
        // frame is the same because acted is now true and 2 stays off.
        Assert.Equal("1,4,5,6", Frame());
        Assert.Equal("1,4,5,6", Frame());
        // Index 1 here is walker 2. It returns to its place by creation order and is not put at
        // the end.
        objects[1].SetActive(true);
        Assert.Equal("1,2,4,5,6", Frame());
        // One failure for each of the three frames run.
        Assert.Equal(3, _host.Logs.Errors.Count(e => e.Contains("walker 5 failed")));
    }

    /// <summary>
    /// The empty FixedUpdate matters: it gives these components a fixed step as well as an Update,
    /// a combination the walkers do not cover.
    /// </summary>
    [Fact]
    public void A_component_with_fixed_steps_too_is_left_out_of_the_Update_it_is_switched_off_in()
    {
        _host.AddModule("Stepper", """
            local C = {} C.__index = C
            function C.new() return setmetatable({}, C) end
            function C:Awake() made = (made or 0) + 1 self.n = made end
            function C:FixedUpdate() end
            function C:Update()
              order[#order + 1] = self.n
              if self.n == 1 and destroy then destroy = false objects[2]:SetActive(false) end
            end
            return C
            """);
        var globals = (LuaTable)LuaHostFixture.Eval("objects = {} order = {} return _G")!;
        var list = globals.Get<LuaTable>("objects")!;
        for (var i = 1; i <= 3; i++)
        {
            var go = new SceneObject("stepper" + i);
            list.Set(i, go);
            LuaUtils.AddL(go, "Stepper");
        }
        // Runs frames while the global destroy is still nil, so nothing is switched off yet.
        _host.Step(10);

        // Despite its name, the flag makes the first instance switch the second one off, not
        // destroy it. The second comes later in the same frame and must already be skipped, which
        // gives 1,3.
        LuaHostFixture.Eval("order = {} destroy = true");
        _host.Step();
        Assert.Equal("1,3", (string)LuaHostFixture.Eval("return table.concat(order, ',')")!);
    }
}
