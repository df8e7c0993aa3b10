using System.Reflection;
using System.Runtime.InteropServices;
using System.Runtime.Loader;
using BenchmarkDotNet.Attributes;

namespace Bench.Lua;

/// <summary>
/// The binding's share of the boot: registering the host's export list (the path the first read of
/// <c>LuaManager.LuaEnv</c> takes), opening a state and calling one member. The export registry is
/// process-wide and registers a type once, so every operation loads the engine, the binding and the host
/// afresh in a load context of its own, cold as at start-up. The peer: NLua, loaded afresh too, opening a
/// state, binding the same member and calling it.
/// </summary>
[SimpleJob(warmupCount: 2, iterationCount: 10, invocationCount: 1)]
public class LuaRegisterBench
{
    private const string Call = "return CS.Engine.Mathf.Clamp(5, 0, 2)";

    [Benchmark(Baseline = true)]
    public object? NLuaFirstCall()
    {
        var context = new FreshCopy();
        try
        {
            var luaType = context.LoadFromAssemblyName(new AssemblyName("NLua")).GetType("NLua.Lua", throwOnError: true)!;
            var clamp = context.Engine.GetType("Engine.Mathf", throwOnError: true)!.GetMethod("Clamp", [typeof(float), typeof(float), typeof(float)])!;
            using var lua = (IDisposable)Activator.CreateInstance(luaType, [true])!;
            luaType.GetMethod("RegisterFunction", [typeof(string), typeof(MethodBase)])!.Invoke(lua, ["clamp", clamp]);
            var results = (object[])luaType.GetMethod("DoString", [typeof(string), typeof(string)])!.Invoke(lua, ["return clamp(5, 0, 2)", "bench"])!;
            return results[0];
        }
        finally { context.Unload(); }
    }

    [Benchmark]
    public object? RegisterAndFirstEnv()
    {
        var context = new FreshCopy();
        try
        {
            context.Host.GetType("LuaExportList", throwOnError: true)!
                .GetMethod("Register", BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static)!.Invoke(null, null);
            var envType = context.Lua.GetType("LuaBinding.LuaEnv", throwOnError: true)!;
            using var env = (IDisposable)Activator.CreateInstance(envType)!;
            var results = (object?[])envType.GetMethod("DoString")!.Invoke(env, [Call, "=bench", null])!;
            return results[0];
        }
        finally { context.Unload(); }
    }

    /// <summary>Our own assemblies and NLua loaded again; the rest (and the native Lua library) come from the process.</summary>
    private sealed class FreshCopy : AssemblyLoadContext
    {
        private static readonly HashSet<string> s_fresh = ["Engine", "Platform", "Lua", "Host", "NLua"];

        public FreshCopy() : base(isCollectible: true)
        {
            Engine = LoadFromAssemblyName(new AssemblyName("Engine"));
            Lua = LoadFromAssemblyName(new AssemblyName("Lua"));
            Host = LoadFromAssemblyName(new AssemblyName("Host"));
        }

        public Assembly Engine { get; }

        public Assembly Lua { get; }

        public Assembly Host { get; }

        protected override Assembly? Load(AssemblyName name) =>
            s_fresh.Contains(name.Name!) ? LoadFromAssemblyPath(Path.Combine(AppContext.BaseDirectory, name.Name + ".dll")) : null;

        protected override IntPtr LoadUnmanagedDll(string name) =>
            NativeLibrary.Load(name, typeof(KeraLua.Lua).Assembly, null);
    }
}
