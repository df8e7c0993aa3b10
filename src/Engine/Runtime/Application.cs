namespace Engine;

/// <summary>Facts about the running app and its notifications to the scene.</summary>
public static class Application
{
    /// <summary>The app's version text (the package's version name).</summary>
    public static string Version { get; set; } = "1.0.0";

    /// <summary>Whether the app counts as running inside an editor; a setting on the desktop.</summary>
    public static bool IsEditor { get; set; }

    /// <summary>The platform name the app reports.</summary>
    public static string Platform { get; set; } = "Android";

    public static bool IsQuitRequested { get; private set; }

    public static void Quit() => IsQuitRequested = true;

    public static void RaisePause(bool paused) => ForEachBehaviour(b => b.CallApplicationPause(paused));

    public static void RaiseFocus(bool focused) => ForEachBehaviour(b => b.CallApplicationFocus(focused));

    private static void ForEachBehaviour(Action<Behaviour> call)
    {
        foreach (var scene in SceneManager.LoadedScenes.ToArray())
            foreach (var root in scene.RootTransforms.ToArray())
                foreach (var b in root.Owner.GetComponentsInChildren<Behaviour>())
                    if (b.IsActiveAndEnabled) call(b);
    }

    internal static void Reset() => IsQuitRequested = false;
}

/// <summary>Facts about the machine; injectable for tests.</summary>
public static class SystemInfo
{
    private static int? s_processorCount;

    public static int ProcessorCount
    {
        get => s_processorCount ?? Environment.ProcessorCount;
        set => s_processorCount = value > 0 ? value : throw new ArgumentOutOfRangeException(nameof(ProcessorCount), value, "Must be positive.");
    }

    internal static void Reset() => s_processorCount = null;
}

/// <summary>The drawing surface.</summary>
public static class Screen
{
    /// <summary>Never dim the screen (the value of <see cref="SleepTimeout"/>).</summary>
    public const int NeverSleep = -1;

    public static int Width { get; set; } = 1280;
    public static int Height { get; set; } = 720;
    public static int SleepTimeout { get; set; } = -2;

    /// <summary>Which way the content is drawn; the desktop window is landscape until something turns it.</summary>
    public static ScreenOrientation Orientation { get; set; } = ScreenOrientation.LandscapeLeft;

    internal static void Reset()
    {
        Width = 1280;
        Height = 720;
        SleepTimeout = -2;
        Orientation = ScreenOrientation.LandscapeLeft;
    }
}
