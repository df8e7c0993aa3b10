namespace Engine;

/// <summary>
/// Brings the engine up in a process and runs its frames. The windowed program and the headless
/// host of the tests both go through here, so they run the same frames.
/// </summary>
public static class EngineHost
{
    /// <summary>
    /// Resets every piece of engine state and loads the first scene; <paramref name="install"/> then
    /// plugs in the subsystems (input, audio, UI, drawing), and the start-up hooks run last.
    /// </summary>
    public static void Boot(string firstSceneName = "Main", Action? install = null)
    {
        Shutdown();
        MainThread.Bind();
        SceneManager.Reset(firstSceneName);
        install?.Invoke();
        StartupHooks.RunAll();
    }

    public static void RunFrame(float realDelta) => Frame.Run(realDelta);

    /// <summary>Destroys everything and clears the engine's static state (the start-up hooks stay registered).</summary>
    public static void Shutdown()
    {
        SceneManager.Reset("Main");
        Destruction.Clear();
        Routines.Clear();
        Lifecycle.Clear();
        Frame.Reset();
        MainThread.Clear();
        Time.Reset();
        AudioSystem.Shutdown();
        foreach (var bundle in BundleArchive.AllLoaded.ToArray()) bundle.Unload(true);
        Network.ForceUnreachable = false;
        Texture2D.Uploader = null;
        Application.Reset();
        SystemInfo.Reset();
        Screen.Reset();
    }
}
