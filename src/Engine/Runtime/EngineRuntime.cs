namespace Engine;

/// <summary>
/// The engine's state for one boot, in one object: time, the frame's hooks and deferred work, the
/// per-frame lists and first-frame queue, routines, destruction, the main-thread queue, scenes, sound,
/// input, the drawing pass's last frame and dirty graphics, built-in resources, the template resolver,
/// the network switch, the quit request, screen and machine facts, and the log filter. The static classes
/// (<see cref="Time"/>, <see cref="SceneManager"/>, ...) keep their API and act on <see cref="Current"/>.
/// <see cref="EngineHost.Boot"/> starts a fresh one and <see cref="EngineHost.Shutdown"/> disposes it, so a
/// new piece of per-boot state is a field of its class's State, never a line in a reset list. What
/// outlives boots stays static: settings, the app folders, the file seam, preferences, the app's version
/// facts, the log's listeners, the start-up hooks, the class registry and the device backends.
/// </summary>
public sealed class EngineRuntime : IDisposable
{
    private static volatile EngineRuntime s_current = new();

    internal readonly Time.State TimeState = new();
    internal readonly Frame.State FrameState = new();
    internal readonly Lifecycle.State LifecycleState = new();
    internal readonly Routines.State RoutinesState = new();
    internal readonly Destruction.State DestructionState = new();
    internal readonly MainThread.State MainThreadState = new();
    internal readonly SceneManager.State ScenesState = new();
    internal readonly AudioSystem.State SoundState = new();
    internal readonly Input.State InputState = new();
    internal readonly InputDevice.State InputDeviceState = new();
    internal readonly Renderer.State RendererState = new();
    internal readonly Graphic.State GraphicState = new();
    internal readonly Resources.State ResourcesState = new();
    internal readonly Facts FactsState = new();

    private EngineRuntime() { }

    /// <summary>The running boot's state; before the first boot and after a shutdown, a fresh idle one.</summary>
    public static EngineRuntime Current => s_current;

    public bool IsDisposed { get; private set; }

    /// <summary>Small facts that last one boot.</summary>
    internal sealed class Facts
    {
        public bool QuitRequested;
        public volatile bool ForceUnreachable;
        public ITextureUploader? TextureUploader;
        public TemplateAssetResolver AssetResolver = ObjectTemplate.DefaultResolver;
        public bool LogEnabled = true;
        public LogType LogFilter = LogType.Log;
        public int? ProcessorCount;
        public int ScreenWidth = 1280;
        public int ScreenHeight = 720;
        public int SleepTimeout = -2;
    }

    /// <summary>
    /// Ends the boot: destroys every object of every scene, closes the sound devices and unloads the loaded
    /// bundles, all while this runtime is still current; then a fresh runtime takes its place.
    /// </summary>
    public void Dispose()
    {
        if (IsDisposed) return;
        if (!ReferenceEquals(this, s_current)) throw new InvalidOperationException("Only the current engine runtime can be disposed.");
        SceneManager.DestroyAll();
        AudioSystem.Shutdown();
        foreach (var bundle in BundleArchive.AllLoaded.ToArray()) bundle.Unload(true);
        IsDisposed = true;
        s_current = new EngineRuntime();
    }
}
