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
        WebCam.Install();
        install?.Invoke();
        StartupHooks.RunAll();
    }

    public static void RunFrame(float realDelta) => Frame.Run(realDelta);

    /// <summary>
    /// Loads and compiles, on the calling thread, what the first frames would otherwise load or compile on the
    /// main thread: the image decoder's native library, file URL decoding and the bundle checksums, whose
    /// vector code this machine may only compile at its first use. Nothing of the engine's state is touched:
    /// the program calls it on another thread while it boots.
    /// </summary>
    public static void Prepare()
    {
        _ = SkiaSharp.SKData.Empty;
        _ = Uri.UnescapeDataString("file:///a%20b");
        Span<byte> digest = stackalloc byte[16];
        BundleChecksum.Hash(new byte[1024], digest);
        BundleChecksum.Hash(new byte[64 * 1024], digest);
    }

    /// <summary>
    /// Destroys everything and disposes the current <see cref="EngineRuntime"/>; a fresh one takes its place.
    /// What outlives boots (settings, app folders, the start-up hooks...) stays.
    /// </summary>
    public static void Shutdown() => EngineRuntime.Current.Dispose();
}
