namespace Engine;

/// <summary>
/// The cameras. The device list is the machine's V4L2 capture devices (/dev/video*) when it has any,
/// otherwise the file-fed cameras of the settings "Camera:Devices:N:..." (Name, Source = image, video or
/// testsrc, Path, Facing = front or back, Rotation, Mirrored, Width, Height, FirstFrameDelayFrames; a
/// relative Path is taken from the package folder). Tests choose their own with <see cref="UseSources"/>.
/// Every camera is read through ffmpeg (<see cref="CameraFeed"/>). Playing cameras take their newest picture
/// once a frame, before the per-frame callbacks; shutting the engine down stops every camera not stopped yet.
/// </summary>
public static class WebCam
{
    public const string DevicesSetting = "Camera:Devices";

    /// <summary>Most cameras read from the settings.</summary>
    public const int MaxConfiguredDevices = 16;

    private static readonly Action s_frameStep = static () => Step();
    private static readonly List<WebCamTexture> s_open = [];
    private static IReadOnlyList<CameraSource>? s_sources;

    public static WebCamDevice[] Devices => Sources.Select(s => s.Device).ToArray();

    /// <summary>The cameras in list order: those given to <see cref="UseSources"/>, else the machine's, else the settings'.</summary>
    public static IReadOnlyList<CameraSource> Sources => s_sources ??= MachineSources() is { Count: > 0 } machine ? machine : ConfiguredSources();

    /// <summary>Makes these the cameras; null goes back to the machine's or the settings'. Playing cameras stop.</summary>
    public static void UseSources(IEnumerable<CameraSource>? sources)
    {
        StopAll();
        s_sources = sources?.ToArray();
    }

    /// <summary>The cameras played and not stopped since.</summary>
    internal static IReadOnlyList<WebCamTexture> OpenTextures => s_open;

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
        s_sources = null;
    }

    internal static void Opened(WebCamTexture texture)
    {
        if (!s_open.Contains(texture)) s_open.Add(texture);
    }

    internal static void Closed(WebCamTexture texture) => s_open.Remove(texture);

    private static void StopAll()
    {
        foreach (var t in s_open.ToArray()) t.Stop();
        s_open.Clear();
    }

    private static void Step()
    {
        foreach (var t in s_open.ToArray()) t.TakeNewestFrame();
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
        var sources = new List<CameraSource>();
        for (var i = 0; i < MaxConfiguredDevices; i++)
        {
            var key = $"{DevicesSetting}:{i}:";
            if (Settings.Find(key + "Name") is not { Length: > 0 } name) break;
            var kind = Settings.Get(key + "Source", "testsrc").ToLowerInvariant() switch
            {
                "image" => CameraSourceKind.Image,
                "video" => CameraSourceKind.Video,
                "testsrc" => CameraSourceKind.TestPattern,
                var other => throw new FormatException($"Setting '{key}Source' must be image, video or testsrc, not '{other}'."),
            };
            var input = Settings.Get(key + "Path", "");
            if (kind != CameraSourceKind.TestPattern) input = ResolvePath(input, key);
            var front = Settings.Get(key + "Facing", "front").ToLowerInvariant() switch
            {
                "front" => true,
                "back" => false,
                var other => throw new FormatException($"Setting '{key}Facing' must be front or back, not '{other}'."),
            };
            sources.Add(new CameraSource(name, kind, input, front,
                Settings.GetInt(key + "Rotation", 0), Settings.GetBool(key + "Mirrored", false),
                Settings.GetInt(key + "Width", 0), Settings.GetInt(key + "Height", 0),
                Settings.GetInt(key + "FirstFrameDelayFrames", 0)));
        }
        return sources;
    }

    private static string ResolvePath(string path, string key)
    {
        if (path.Length == 0) throw new FormatException($"Setting '{key}Path' must name the camera's file.");
        return Path.IsPathRooted(path) || !AppFolders.IsConfigured ? path : Path.Combine(AppFolders.PackagePath, path);
    }

}
