namespace Engine;

/// <summary>
/// Brings the engine up in a process and runs its frames. The windowed program and the headless
/// host of the tests both go through here, so they run the same frames.
/// </summary>
public static class EngineHost
{
    /// <summary>
    /// Starts a fresh <see cref="EngineRuntime"/> (ending the one before), loads the first scene and plugs in
    /// sound, input, UI and drawing; <paramref name="install"/> then adds what the caller needs, and the
    /// start-up hooks run last. Sound goes to a device only when <paramref name="soundDevice"/> asks for one.
    /// </summary>
    public static void Boot(string firstSceneName = "Main", bool soundDevice = false, Action? install = null)
    {
        Shutdown();
        MainThread.Bind();
        SceneManager.Reset(firstSceneName);
        AudioSystem.Install(soundDevice);
        UIRuntime.Install();
        install?.Invoke();
        StartupHooks.RunAll();
    }

    public static void RunFrame(float realDelta) => Frame.Run(realDelta);

    /// <summary>
    /// Destroys everything and disposes the current <see cref="EngineRuntime"/>; a fresh one takes its place.
    /// What outlives boots (settings, app folders, the start-up hooks...) stays.
    /// </summary>
    public static void Shutdown() => EngineRuntime.Current.Dispose();
}
