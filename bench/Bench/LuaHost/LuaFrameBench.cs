/*
 * Compares three ways of calling the same Lua Update on 10,000 instances: through engine
 * components, raw KeraLua and NLua. Setup creates the instances in three separate Lua states, and
 * each benchmark makes one pass over its own set. The counters in the instances keep growing from
 * call to call, as nothing resets them.
 */
using BenchmarkDotNet.Attributes;
using Engine;
using LuaBinding;

namespace Bench.LuaHost;

/// <summary>
/// One headless frame with 10,000 Lua-bound components whose class has "Update", against the floor
/// (raw KeraLua calling the same Lua function on 10,000 instances) and NLua doing the same.
/// </summary>
[MemoryDiagnoser]
public class LuaFrameBench
{
    private const int Components = 10_000;

    private const string Mover = """
        local C = {}
        C.__index = C
        function C.new() return setmetatable({ n = 0 }, C) end
        function C:Update() self.n = self.n + 1 end
        return C
        """;

    private KeraLua.Lua _raw = null!;
    private int _rawUpdate, _rawInstances;
    private NLua.Lua _peer = null!;
    private NLua.LuaFunction _peerUpdate = null!;
    private NLua.LuaTable[] _peerInstances = null!;

    [GlobalSetup]
    public void Setup()
    {
        EngineHost.Boot();
        // Wraps the class source in a preload function, so require("Mover") gets the class table
        // without a file.
        LuaManager.LuaEnv.DoString("package.preload['Mover'] = function() " + Mover + " end", "=bench");
        for (var i = 0; i < Components; i++) LuaUtils.AddL(new SceneObject("mover"), "Mover");
        // One frame runs before measuring, so first-frame work stays out of the results.
        EngineHost.RunFrame(1 / 60f);

        _raw = new KeraLua.Lua();
        // The outer function call keeps the chunk's "return C" usable as an expression; doubled
        // braces are literal braces in the interpolated string.
        _raw.DoString($"local C = (function() {Mover} end)() instances = {{}} for i = 1, {Components} do instances[i] = C.new() end update = C.Update");
        _raw.GetGlobal("update");
        // Ref pops the value and returns a registry key, so the benchmark can fetch it by integer
        // instead of by global name.
        _rawUpdate = _raw.Ref(KeraLua.LuaRegistry.Index);
        _raw.GetGlobal("instances");
        _rawInstances = _raw.Ref(KeraLua.LuaRegistry.Index);

        _peer = new NLua.Lua();
        _peer.DoString($"local C = (function() {Mover} end)() instances = {{}} for i = 1, {Components} do instances[i] = C.new() end update = C.Update");
        _peerUpdate = _peer.GetFunction("update");
        var all = (NLua.LuaTable)_peer["instances"];
        // Collects the instance tables in advance, so the benchmark does not pay for 10,000 table
        // lookups.
        _peerInstances = Enumerable.Range(1, Components).Select(i => (NLua.LuaTable)all[(long)i]).ToArray();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        EngineHost.Shutdown();
        _raw.Dispose();
        _peer.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void RawKeraLua()
    {
        _raw.RawGetInteger(KeraLua.LuaRegistry.Index, _rawInstances);
        for (var i = 1; i <= Components; i++)
        {
            _raw.RawGetInteger(KeraLua.LuaRegistry.Index, _rawUpdate);
            // With the function on top, the instances table is at -2. Instance i becomes the self
            // argument, and PCall pops both, leaving the table for the next round.
            _raw.RawGetInteger(-2, i);
            if (_raw.PCall(1, 0, 0) != KeraLua.LuaStatus.OK) throw new InvalidOperationException(_raw.ToString(-1));
        }
        _raw.Pop(1);
    }

    [Benchmark]
    public void HostFrame() => EngineHost.RunFrame(1 / 60f);

    [Benchmark]
    public void NLua()
    {
        foreach (var instance in _peerInstances) _peerUpdate.Call(instance);
    }
}
