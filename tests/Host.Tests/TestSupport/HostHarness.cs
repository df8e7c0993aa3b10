using Engine;
using TestKit;

namespace Host.Tests.TestSupport;

/// <summary>
/// The engine booted headless for one host test, with the host's process-wide state fresh (each boot
/// starts it so: the 21 manager singletons, the task queue, the FPS rate, the Java runtime are parts of the
/// engine runtime), settings, app folders in a temporary folder and the wall clock. Pass <c>runStartup</c>
/// to boot through the start-up hook as the program does.
/// </summary>
public sealed class HostHarness : IDisposable
{
    public HostHarness(string firstScene = "Main", FakeClock? clock = null, bool runStartup = false,
        IReadOnlyDictionary<string, string?>? settings = null)
    {
        Settings.Load(settings ?? new Dictionary<string, string?>());
        Root = Path.Combine(Path.GetTempPath(), "host-tests-" + Guid.NewGuid().ToString("N"));
        AppFolders.Configure("HostTests", Path.Combine(Root, "package"), Path.Combine(Root, "persistent"), Path.Combine(Root, "cache"));
        Clock = clock ?? new FakeClock(new DateTimeOffset(2024, 3, 5, 1, 7, 2, TimeSpan.Zero), FakeClock.FixedZone(8));
        if (runStartup) global::Main.Register();
        Host = new HeadlessHost(firstScene, () => Time.Clock = Clock, keepStartupHooks: runStartup);
    }

    public HeadlessHost Host { get; }

    public FakeClock Clock { get; }

    /// <summary>The temporary folder holding the app folders; removed on dispose.</summary>
    public string Root { get; }

    public LogCapture Logs => Host.Logs;

    public void Step(int frames = 1) => Host.Step(frames);

    /// <summary>Every root object of the loaded scenes, in order.</summary>
    public static IEnumerable<SceneObject> RootObjects() => SceneManager.LoadedScenes.SelectMany(s => s.GetRootObjects());

    public void Dispose()
    {
        Host.Dispose();
        FileSystem.Current = new DiskFileSystem();
        Settings.Load(new Dictionary<string, string?>());
        try { Directory.Delete(Root, recursive: true); }
        catch (DirectoryNotFoundException) { }
    }
}
