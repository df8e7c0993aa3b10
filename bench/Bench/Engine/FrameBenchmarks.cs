using BenchmarkDotNet.Attributes;
using Engine;

namespace Bench.Engine;

/// <summary>
/// One headless frame with 10,000 components: idle ones (no per-frame callback) must cost next to
/// nothing and allocate nothing; ones with a trivial per-frame callback show the per-call price.
/// The empty frame is the baseline.
/// </summary>
[MemoryDiagnoser]
public class FrameBenchmarks
{
    public sealed class IdleComponent : Behaviour;

    public sealed class TickingComponent : Behaviour
    {
        public int Ticks;
        protected override void Update() => Ticks++;
    }

    [Params(10_000)]
    public int Count;

    [Params("empty", "idle", "ticking")]
    public string Kind = "idle";

    [GlobalSetup]
    public void Setup()
    {
        EngineHost.Boot();
        for (var i = 0; i < Count && Kind != "empty"; i++)
        {
            var go = new SceneObject("c" + i);
            if (Kind == "idle") go.AddComponent<IdleComponent>();
            else go.AddComponent<TickingComponent>();
        }
        // Let every Start run so the measured frames are steady-state.
        EngineHost.RunFrame(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup() => EngineHost.Shutdown();

    [Benchmark]
    public void Frame() => EngineHost.RunFrame(1f / 60f);
}
