using BenchmarkDotNet.Attributes;
using LuaBinding;

namespace Bench.Lua;

/// <summary>Shared set-up: the same target reachable from raw KeraLua, our binding and NLua.</summary>
public abstract class LuaBenchBase
{
    protected const int Calls = 1000;

    private protected RawLua Raw = null!;
    protected LuaEnv Env = null!;
    protected NLua.Lua Peer = null!;
    protected readonly BenchTarget Target = new();

    [GlobalSetup]
    public void Setup()
    {
        LuaExports.Register(typeof(BenchTarget));
        Raw = new RawLua(Target);
        Env = new LuaEnv();
        var holder = (LuaTable)Env.DoString("return _G", "=g")[0]!;
        holder.Set("obj", Target);
        Peer = new NLua.Lua();
        Peer["obj"] = Target;
        Peer.RegisterFunction("add", typeof(BenchTarget).GetMethod(nameof(BenchTarget.Add)));
        Peer.RegisterFunction("sum", typeof(BenchTarget).GetMethod(nameof(BenchTarget.Sum)));
        Peer.RegisterFunction("ten", typeof(BenchTarget).GetMethod(nameof(BenchTarget.Ten)));
        Prepare();
    }

    protected abstract void Prepare();

    [GlobalCleanup]
    public void Cleanup()
    {
        Raw.Dispose();
        Env.Dispose();
        Peer.Dispose();
    }

    /// <summary>Loads <paramref name="loop"/> (a function of no arguments) into the raw state's registry.</summary>
    protected int RawChunk(string loop)
    {
        Raw.State.DoString("return " + loop);
        return Raw.State.Ref(KeraLua.LuaRegistry.Index);
    }

    protected void RunRaw(int reference)
    {
        Raw.State.RawGetInteger(KeraLua.LuaRegistry.Index, reference);
        if (Raw.State.PCall(0, 0, 0) != KeraLua.LuaStatus.OK) throw new InvalidOperationException(Raw.State.ToString(-1));
    }
}

/// <summary>The host calls a stored Lua function: f(i) = i + 1.</summary>
[MemoryDiagnoser]
public class LuaHostToLuaBench : LuaBenchBase
{
    private int _rawRef;
    private LuaFunction _fn = null!;
    private Func<long, long> _typed = null!;
    private NLua.LuaFunction _peerFn = null!;

    protected override void Prepare()
    {
        _rawRef = RawChunk("function(i) return i + 1 end");
        var g = (LuaTable)Env.DoString("f = function(i) return i + 1 end return _G", "=f")[0]!;
        _fn = g.Get<LuaFunction>("f")!;
        _typed = g.Get<Func<long, long>>("f")!;
        Peer.DoString("f = function(i) return i + 1 end");
        _peerFn = Peer.GetFunction("f");
    }

    [Benchmark(Baseline = true)]
    public long RawKeraLua()
    {
        var l = Raw.State;
        l.RawGetInteger(KeraLua.LuaRegistry.Index, _rawRef);
        l.PushInteger(41);
        if (l.PCall(1, 1, 0) != KeraLua.LuaStatus.OK) throw new InvalidOperationException();
        var r = l.ToInteger(-1);
        l.Pop(1);
        return r;
    }

    [Benchmark]
    public long BindingDelegate() => _typed(41);

    [Benchmark]
    public object? BindingCall() => _fn.Call(41L)[0];

    [Benchmark]
    public object? NLua() => _peerFn.Call(41L)[0];
}

/// <summary>
/// A loop of 1000 calls written three times: for the raw state, for our binding and for NLua (each a
/// function of no arguments); every benchmark runs one loop, the raw one being the baseline.
/// </summary>
public abstract class LuaLoopBench : LuaBenchBase
{
    private int _rawRef;
    private LuaFunction _loop = null!;
    private NLua.LuaFunction _peerLoop = null!;

    protected abstract (string Raw, string Binding, string Peer) Loops { get; }

    protected sealed override void Prepare()
    {
        var (raw, binding, peer) = Loops;
        _rawRef = RawChunk(raw);
        _loop = (LuaFunction)Env.DoString("return " + binding, "=l")[0]!;
        _peerLoop = (NLua.LuaFunction)Peer.DoString("return " + peer)[0];
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Calls)]
    public void RawKeraLua() => RunRaw(_rawRef);

    [Benchmark(OperationsPerInvoke = Calls)]
    public void Binding() => _loop.Call();

    [Benchmark(OperationsPerInvoke = Calls)]
    public void NLua() => _peerLoop.Call();
}

/// <summary>Lua calls an exported static method 1000 times.</summary>
[MemoryDiagnoser]
public class LuaToHostStaticBench : LuaLoopBench
{
    private const string Loop = " for i = 1, 1000 do f(i) end end";

    protected override (string, string, string) Loops =>
        ("function() local f = add" + Loop, "function() local f = CS.Bench.Lua.BenchTarget.Add" + Loop, "function() local f = add" + Loop);
}

/// <summary>Lua calls an instance method of a host object 1000 times.</summary>
[MemoryDiagnoser]
public class LuaToHostInstanceBench : LuaLoopBench
{
    private const string Body = "function() local o = obj for i = 1, 1000 do o:Inc(i) end end";

    protected override (string, string, string) Loops => (Body, Body, Body);
}

/// <summary>Lua reads a property of a host object 1000 times (the floor's <c>__index</c> checks the key and reads it).</summary>
[MemoryDiagnoser]
public class LuaToHostPropertyBench : LuaLoopBench
{
    private const string Body = "function() local o = obj for i = 1, 1000 do local v = o.Value end end";

    protected override (string, string, string) Loops =>
        ("function() local o = objv for i = 1, 1000 do local v = o.Value end end", Body, Body);
}

/// <summary>Lua passes a 10-element table to a host method taking <c>long[]</c>, 1000 times.</summary>
[MemoryDiagnoser]
public class LuaTableToArrayBench : LuaLoopBench
{
    private const string Loop = ", {1, 2, 3, 4, 5, 6, 7, 8, 9, 10} for i = 1, 1000 do f(t) end end";

    protected override (string, string, string) Loops =>
        ("function() local f, t = sum" + Loop, "function() local f, t = CS.Bench.Lua.BenchTarget.Sum" + Loop, "function() local f, t = sum" + Loop);
}

/// <summary>A host method returns a <c>long[10]</c> that Lua gets as a table, 1000 times.</summary>
[MemoryDiagnoser]
public class LuaArrayToTableBench : LuaLoopBench
{
    private const string Loop = " for i = 1, 1000 do local t = f() end end";

    protected override (string, string, string) Loops =>
        ("function() local f = ten" + Loop, "function() local f = CS.Bench.Lua.BenchTarget.Ten" + Loop, "function() local f = ten" + Loop);
}

/// <summary>
/// Lua makes 1000 small tables: every allocation goes through the binding's counting allocator (with its
/// ceiling) and the call runs under the watchdog; the raw state uses Lua's own allocator and no watchdog.
/// </summary>
[MemoryDiagnoser]
public class LuaAllocationBench : LuaBenchBase
{
    private const string Body = "function() local t for i = 1, 1000 do t = { i, i } end return t end";
    private int _rawRef;
    private LuaFunction _loop = null!;

    protected override void Prepare()
    {
        _rawRef = RawChunk(Body);
        _loop = (LuaFunction)Env.DoString("return " + Body, "=l")[0]!;
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Calls)]
    public void RawKeraLua() => RunRaw(_rawRef);

    [Benchmark(OperationsPerInvoke = Calls)]
    public void Binding() => _loop.Call();
}
