namespace Engine;

/// <summary>
/// Brings the engine up in a process and runs its frames. The windowed program and the headless
/// host of the tests both go through here, so they run the same frames.
/// </summary>
public static class EngineHost
{
    /// <summary>
    /// Resets every piece of engine state, loads the first scene and plugs in sound, input, UI and
    /// drawing; <paramref name="install"/> then adds what the caller needs, and the start-up hooks run last.
    /// Sound goes to a device only when <paramref name="soundDevice"/> asks for one.
    /// </summary>
    public static void Boot(string firstSceneName = "Main", bool soundDevice = false, Action? install = null)
    {
        Shutdown();
        MainThread.Bind();
        SceneManager.Reset(firstSceneName);
        AudioSystem.Install(soundDevice);
        UIRuntime.Install();
        WebCam.Install();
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
        WebCam.Shutdown();
        foreach (var bundle in BundleArchive.AllLoaded.ToArray()) bundle.Unload(true);
        Network.ForceUnreachable = false;
        Texture2D.Uploader = null;
        ObjectTemplate.AssetResolver = ObjectTemplate.DefaultResolver;
        Application.Reset();
        Log.FilterLogType = LogType.Log;
        Log.Enabled = true;
        SystemInfo.Reset();
        Screen.Reset();
    }
}
