using Engine;

namespace TestKit;

/// <summary>
/// The engine booted headless for one test: frames are stepped by hand on a fixed delta.
/// Dispose shuts the engine down (its runtime goes, with every per-boot setting such as the log filter) so the
/// next test starts clean.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public const float DefaultDelta = 1f / 60f;

    public HeadlessHost(string firstScene = "Main", Action? install = null, bool keepStartupHooks = false)
    {
        if (!keepStartupHooks) StartupHooks.Clear();
        Logs = new LogCapture();
        EngineHost.Boot(firstScene, soundDevice: false, install);
    }

    public LogCapture Logs { get; }

    public float Delta { get; set; } = DefaultDelta;

    /// <summary>Runs <paramref name="frames"/> frames of <see cref="Delta"/> seconds each.</summary>
    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++) EngineHost.RunFrame(Delta);
    }

    /// <summary>Runs frames until the condition holds; fails after <paramref name="maxFrames"/>.</summary>
    public void StepUntil(Func<bool> condition, int maxFrames = 600, string? what = null)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return;
            Step();
        }
        if (!condition()) throw new Xunit.Sdk.XunitException($"Condition not met after {maxFrames} frames: {what ?? "condition"}");
    }

    /// <summary>Runs frames until the condition holds, waiting for real time between them (for I/O on other threads).</summary>
    public void StepUntilReal(Func<bool> condition, TimeSpan timeout, string? what = null)
    {
        var until = DateTime.UtcNow + timeout;
        while (!condition())
        {
            if (DateTime.UtcNow > until) throw new Xunit.Sdk.XunitException($"Condition not met within {timeout}: {what ?? "condition"}");
            Step();
            Thread.Sleep(2);
        }
    }

    public void Dispose()
    {
        Logs.Dispose();
        EngineHost.Shutdown();
        StartupHooks.Clear();
    }
}
