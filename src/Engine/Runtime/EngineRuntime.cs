namespace Engine;

/// <summary>
/// The engine's state for one boot, in one object: time, the frame's hooks and deferred work, the
/// per-frame lists and first-frame queue, routines, destruction, the main-thread queue, scenes, sound,
/// input, the drawing pass's last frame and dirty graphics, built-in resources, the template resolver,
/// the network switch, the quit request, screen and machine facts, and the log filter. The static classes
/// (<see cref="Time"/>, <see cref="SceneManager"/>, ...) keep their API and act on <see cref="Current"/>.
/// <see cref="EngineHost.Boot"/> starts a fresh one and <see cref="EngineHost.Shutdown"/> disposes it, so a
/// new piece of per-boot state is a field of its class's State, never a line in a reset list. The layers
/// above the engine keep their per-process state the same way, as parts (<see cref="Part{T}"/>). What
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

    private readonly Lock _partsLock = new();
    private readonly Dictionary<Type, object> _parts = new();
    private readonly List<IDisposable> _disposableParts = new();
    private int _partsGeneration;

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
    /// The part <typeparamref name="T"/> of this boot: state that a layer above the engine (the host, the
    /// platform stand-ins) keeps for one process, made on first use. A part that is <see cref="IDisposable"/>
    /// is disposed with the runtime, after the scenes are gone, the last made first.
    /// </summary>
    public T Part<T>() where T : class, new()
    {
        var cached = PartSlot<T>.Cached;
        if (cached is not null && ReferenceEquals(cached.Owner, this) && cached.Generation == Volatile.Read(ref _partsGeneration)) return cached.Value;
        lock (_partsLock)
        {
            if (!_parts.TryGetValue(typeof(T), out var part))
            {
                part = new T();
                _parts.Add(typeof(T), part);
                if (part is IDisposable disposable) _disposableParts.Add(disposable);
            }
            PartSlot<T>.Cached = new PartSlot<T>.Entry(this, _partsGeneration, (T)part);
            return (T)part;
        }
    }

    /// <summary>
    /// Disposes and forgets every part, newest first, so that the next boot's layers start as in a new process.
    /// </summary>
    private void ResetParts()
    {
        IDisposable[] disposing;
        lock (_partsLock)
        {
            disposing = [.. _disposableParts];
            _disposableParts.Clear();
            _parts.Clear();
            Interlocked.Increment(ref _partsGeneration);
        }
        for (var i = disposing.Length - 1; i >= 0; i--)
        {
            try { disposing[i].Dispose(); }
            catch (Exception e) { Log.Exception(e); }
        }
    }

    /// <summary>
    /// Ends the boot: destroys every object of every scene, closes the sound devices, unloads the loaded
    /// bundles and disposes the parts, all while this runtime is still current; then a fresh runtime takes its place.
    /// </summary>
    public void Dispose()
    {
        if (IsDisposed) return;
        if (!ReferenceEquals(this, s_current)) throw new InvalidOperationException("Only the current engine runtime can be disposed.");
        SceneManager.DestroyAll();
        AudioSystem.Shutdown();
        foreach (var bundle in BundleArchive.AllLoaded.ToArray()) bundle.Unload(true);
        ResetParts();
        IsDisposed = true;
        s_current = new EngineRuntime();
    }

    /// <summary>The last runtime and generation that handed out a part of type T, for a lookup without the lock.</summary>
    private static class PartSlot<T> where T : class
    {
        public sealed record Entry(EngineRuntime Owner, int Generation, T Value);

        public static volatile Entry? Cached;
    }
}
