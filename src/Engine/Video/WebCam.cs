namespace Engine;

/// <summary>
/// The cameras. The device list is the machine's V4L2 capture devices (/dev/video*) when it has any,
/// otherwise the file-fed cameras of the list the setting "Camera:DeviceList" names (see <see cref="CameraList"/>;
/// a relative path is taken from the package folder). Tests choose their own with <see cref="UseSources"/>.
/// Every camera is read through ffmpeg (<see cref="CameraFeed"/>). Playing cameras take their newest picture
/// once a frame, before the per-frame callbacks; shutting the engine down stops every camera not stopped yet.
/// </summary>
public static class WebCam
{
    internal sealed class State
    {
        public readonly List<WebCamTexture> Open = [];
        public IReadOnlyList<CameraSource>? Sources;
    }

    private static readonly Action s_frameStep = static () => Step();

    private static State S => EngineRuntime.Current.CameraState;

    public static WebCamDevice[] Devices => Sources.Select(s => s.Device).ToArray();

    /// <summary>The cameras in list order: those given to <see cref="UseSources"/>, else the machine's, else the settings'.</summary>
    public static IReadOnlyList<CameraSource> Sources => S.Sources ??= MachineSources() is { Count: > 0 } machine ? machine : ConfiguredSources();

    /// <summary>Makes these the cameras; null goes back to the machine's or the settings'. Playing cameras stop.</summary>
    public static void UseSources(IEnumerable<CameraSource>? sources)
    {
        StopAll();
        S.Sources = sources?.ToArray();
    }

    /// <summary>The cameras played and not stopped since.</summary>
    internal static IReadOnlyList<WebCamTexture> OpenTextures => S.Open;

    internal static CameraSource? Find(string name) => Sources.FirstOrDefault(s => s.Name == name);

    internal static void Install()
    {
        Frame.RemoveHook(FramePhase.Input, s_frameStep);
        Frame.AddHook(FramePhase.Input, s_frameStep);
    }

    /// <summary>Stops every camera and forgets the device list.</summary>
    internal static void Shutdown()
    {
        StopAll();
        S.Sources = null;
    }

    internal static void Opened(WebCamTexture texture)
    {
        if (!S.Open.Contains(texture)) S.Open.Add(texture);
    }

    internal static void Closed(WebCamTexture texture) => S.Open.Remove(texture);

    private static void StopAll()
    {
        foreach (var t in S.Open.ToArray()) t.Stop();
        S.Open.Clear();
    }

    private static void Step()
    {
        foreach (var t in S.Open.ToArray()) t.TakeNewestFrame();
    }

    private static List<CameraSource> MachineSources()
    {
        var found = new List<CameraSource>();
        const string classFolder = "/sys/class/video4linux";
        if (!Directory.Exists(classFolder)) return found;
        foreach (var folder in Directory.GetDirectories(classFolder, "video*").Order(StringComparer.Ordinal))
        {
            var node = "/dev/" + Path.GetFileName(folder);
            // Capture nodes report index 0; the others of a camera carry its metadata.
            if (!File.Exists(node) || ReadSmall(Path.Combine(folder, "index")) is not "0") continue;
            var name = ReadSmall(Path.Combine(folder, "name")) is { Length: > 0 } n ? n : node;
            found.Add(new CameraSource(name, CameraSourceKind.Device, node));
        }
        return found;
    }

    private static string? ReadSmall(string path)
    {
        try { return File.ReadAllText(path).Trim(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    private static List<CameraSource> ConfiguredSources()
    {
        var list = Settings.Section<CameraSettings>().DeviceList;
        if (list.Length == 0) return [];
        var path = Path.IsPathRooted(list) || !AppFolders.IsConfigured ? list : Path.Combine(AppFolders.PackagePath, list);
        if (File.Exists(path)) return CameraList.Read(path);
        Log.Error($"Camera: the camera list {path} does not exist; there are no cameras.");
        return [];
    }
}
