/*
 * Tests how a bridge component finds the Lua instances bound to other objects, either by base
 * class (GetPL) or by module name (GetPLs, GetCL, GetCLs). The constructor stores three Lua
 * classes as modules, builds the object tree and binds instances with LuaUtils.AddL, and the tests
 * then search from the leaf or from a given object.
 */
using Engine;
using LuaBinding;

namespace Host.Tests.Lua;

/// <summary>Lookups of bound instances over root → mid → (leaf, hidden), with classes C derives from B derives from A.</summary>
public sealed class UILuaLookupTests : IDisposable
{
    private const string A = """
        local A = { __name = "A" }
        A.__index = A
        function A.new() return setmetatable({}, A) end
        return A
        """;

    /// <summary>
    /// The metatable gives B the methods of A, while __base names the parent class. The lookups by
    /// base class rest on that second link.
    /// </summary>
    private const string B = """
        local A = require "A"
        local B = setmetatable({ __name = "B", __base = A }, { __index = A })
        B.__index = B
        function B.new() return setmetatable({}, B) end
        return B
        """;

    private const string C = """
        local B = require "B"
        local C = setmetatable({ __name = "C", __base = B }, { __index = B })
        C.__index = C
        function C.new() return setmetatable({}, C) end
        return C
        """;

    private readonly LuaHostFixture _host = new();
    private readonly SceneObject _root = new("root");
    private readonly SceneObject _mid = new("mid");
    private readonly SceneObject _leaf = new("leaf");
    private readonly LuaTable _rootC, _midB, _midC, _leafA;
    private readonly UIBaseInit _leafUI;

    public UILuaLookupTests()
    {
        _host.AddModule("A", A);
        _host.AddModule("B", B);
        _host.AddModule("C", C);
        _mid.Transform.SetParent(_root.Transform, false);
        _leaf.Transform.SetParent(_mid.Transform, false);
        var hidden = new SceneObject("hidden");
        hidden.Transform.SetParent(_mid.Transform, false);
        _rootC = LuaUtils.AddL(_root, "C");
        _midB = LuaUtils.AddL(_mid, "B");
        _midC = LuaUtils.AddL(_mid, "C");
        _leafA = LuaUtils.AddL(_leaf, "A");
        // Bound while active and hidden afterwards, so this instance exists and only its hidden
        // state can keep it out of the results.
        LuaUtils.AddL(hidden, "C");
        hidden.SetActive(false);
        // A bridge whose creation failed stays unbound.
        Assert.Throws<InvalidOperationException>(() => LuaUtils.AddL(_leaf, "Missing"));
        _leafUI = _leaf.GetComponent<LuaBaseBehaviour>()!;
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void GetPL_walks_up_the_base_classes_never_the_own_class()
    {
        // Both instances on mid derive from A, and the one added first is returned. For "B" the
        // instance of B itself does not count, which leaves the C. Nothing derives from C, so that
        // lookup gives null although mid and root both hold a C.
        Assert.Equal(_midB, _leafUI.GetPL("A"));
        Assert.Equal(_midC, _leafUI.GetPL("B"));
        Assert.Null(_leafUI.GetPL("C"));
        // A start object is searched itself, not just its parents.
        Assert.Equal(_midC, _leafUI.GetPL(_mid, "B"));
    }

    [Fact]
    public void The_module_name_lookups_skip_hidden_objects_and_unbound_bridges()
    {
        // The upward search lists the nearest object first, mid before root. GetCLs below goes
        // down and lists root before mid.
        Assert.Equal([_midC, _rootC], _leafUI.GetPLs("C"));
        Assert.Equal([_leafA], _leafUI.GetPLs("A"));
        Assert.Equal(_rootC, _leafUI.GetCL(_root, "C"));
        Assert.Equal([_rootC, _midC], _leafUI.GetCLs(_root, "C"));
        Assert.Empty(_leafUI.GetCLs(_root, "Missing"));
        Assert.Empty(_leafUI.GetPLs("Missing"));
        Assert.Null(_leafUI.GetCL(_root, "Other"));
    }

    [Fact]
    public void A_base_chain_that_loops_ends_the_walk()
    {
        _host.AddModule("Loop", "local L = { __name = 'L' } L.__base = L L.__index = L function L.new() return setmetatable({}, L) end return L");
        var looped = new SceneObject("looped");
        looped.Transform.SetParent(_leaf.Transform, false);
        var bridge = (LuaBaseBehaviour)LuaUtils.AddL(looped, "Loop").Get<LuaBaseBehaviour>("CS")!;

        // Loop is its own base, so following __base would never end unless the walk notices the
        // repeat. The search then climbs past the leaf, whose own class is A, to the B on mid.
        Assert.Equal(_midB, bridge.GetPL("A"));
        Assert.Null(bridge.GetPL("Z"));
    }

    [Fact]
    public void Scripts_reach_the_lookups_through_CS()
    {
        LuaHostFixture.Lua.DoString("function probe(self) return self.CS:GetPL('B').CS.LuaName, #self.CS:GetPLs('C'), self.CS:GetCL('A') == self end", "=t");
        var probe = LuaHostFixture.Lua.DoString("return probe", "=t")[0] as LuaFunction;
        // Seen from the leaf, the nearest instance derived from B is the C on mid, two instances
        // of C lie above, and GetCL starts with the object's own instance.
        Assert.Equal(["C", 2L, true], probe!.Call(_leafA));
    }
}
