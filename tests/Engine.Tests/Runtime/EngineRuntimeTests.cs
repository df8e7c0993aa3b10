/*
 * Checks where state lives across EngineHost.Boot and Shutdown by changing it in one boot and
 * reading it in the next. Values tied to the runtime return to their defaults, while settings and
 * log listeners are kept. All of this is reached through static members, so the tests have to
 * clean up after themselves.
 */
namespace Engine.Tests.Runtime;

/// <summary>One runtime per boot: what a boot changed goes with it; what outlives boots stays.</summary>
public sealed class EngineRuntimeTests : IDisposable
{
    /// <summary>
    /// Shutdown does not clear the settings, so they are emptied separately.
    /// </summary>
    public void Dispose()
    {
        EngineHost.Shutdown();
        Settings.Load([]);
    }

    [Fact]
    public void A_boot_starts_on_a_fresh_runtime_and_a_shutdown_disposes_it()
    {
        EngineHost.Boot("First");
        var first = EngineRuntime.Current;
        Assert.Equal("First", SceneManager.ActiveScene.Name);

        EngineHost.Shutdown();

        Assert.True(first.IsDisposed);
        Assert.NotSame(first, EngineRuntime.Current);
        Assert.False(EngineRuntime.Current.IsDisposed);
    }

    [Fact]
    public void What_a_boot_changed_does_not_reach_the_next_one()
    {
        EngineHost.Boot();
        var survivor = new SceneObject("Survivor");
        SceneManager.DontDestroyOnLoad(survivor);
        Time.TimeScale = 3;
        Time.FixedDeltaTime = 0.5f;
        EngineHost.RunFrame(0.1f);
        Log.FilterLogType = LogType.Error;
        Log.Enabled = false;
        Network.ForceUnreachable = true;
        Screen.Width = 99;
        SystemInfo.ProcessorCount = 3;
        Application.Quit();
        // If this queue leaked into the next boot, the callback would run in the frame stepped at
        // the end of the test.
        Frame.AtNextFrame(() => throw new InvalidOperationException("a frame of the last boot"));

        // There is no Shutdown before this second Boot: booting again must by itself end the
        // previous runtime, including objects marked to survive scene loads.
        EngineHost.Boot();

        Assert.False(survivor.IsAlive);
        Assert.Equal((1f, 0.02f, 0, 0f), (Time.TimeScale, Time.FixedDeltaTime, Time.FrameCount, Time.Elapsed));
        Assert.Equal((LogType.Log, true), (Log.FilterLogType, Log.Enabled));
        Assert.False(Network.ForceUnreachable);
        Assert.Equal((1280, 720, -2), (Screen.Width, Screen.Height, Screen.SleepTimeout));
        Assert.Equal(Environment.ProcessorCount, SystemInfo.ProcessorCount);
        Assert.False(Application.IsQuitRequested);
        EngineHost.RunFrame(0.1f);
        Assert.Equal(1, Time.FrameCount);
    }

    [Fact]
    public void Settings_and_the_log_listeners_outlive_boots()
    {
        Settings.Load([KeyValuePair.Create("App:Version", (string?)"7.0")]);
        var heard = new List<string>();
        LogMessageHandler listen = (message, _, _) => heard.Add(message);
        Log.MessageReceived += listen;
        // The listener would outlive this test as it outlives boots, so it is removed even when an
        // assertion fails.
        try
        {
            EngineHost.Boot();
            EngineHost.Shutdown();
            EngineHost.Boot();
            Log.Info("still heard");

            Assert.Equal("7.0", Settings.Section<AppSettings>().Version);
            Assert.Contains("still heard", heard);
        }
        finally { Log.MessageReceived -= listen; }
    }
}
