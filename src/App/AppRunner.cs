using System.Diagnostics;
using Engine;
using Engine.Desktop;

namespace App;

/// <summary>Boots the engine and the host, then runs frames until asked to stop.</summary>
public static class AppRunner
{
    public static int Run(AppOptions options, IReadOnlyDictionary<string, string?> config)
    {
        if (options.Frames < 0)
        {
            Console.Error.WriteLine("--frames cannot be negative.");
            return 2;
        }
        if (options.Screenshot is not null && (options.Headless || options.Frames == 0))
        {
            Console.Error.WriteLine("--screenshot needs a window and --frames N: it saves the last of N frames.");
            return 2;
        }
        if (options.UntilMain && !options.Headless)
        {
            Console.Error.WriteLine("--until-main is for headless runs: add --headless.");
            return 2;
        }
        if (!options.Headless && !RaylibWindow.DisplayAvailable)
        {
            Console.Error.WriteLine("No display to open a window on (DISPLAY and WAYLAND_DISPLAY are not set): run with --headless, or under scripts/with-display.sh.");
            return 3;
        }
        Log.MessageReceived += ConsoleLog.Write;
        RaylibWindow? window = null;
        try
        {
            Configure(config);
            StartupProfile.Start();
            Start(soundDevice: !options.Headless);
            if (options.Headless) return RunHeadless(options);
            var settings = Settings.Section<WindowSettings>();
            window = RaylibWindow.Open(settings.Width, settings.Height, settings.Title);
            return RunWindowed(options, window, settings.FrameRate);
        }
        finally
        {
            EngineHost.Shutdown();
            window?.Dispose();
            Log.MessageReceived -= ConsoleLog.Write;
        }
    }

    /// <summary>
    /// What every run does before its first frame: settings and app folders, then the start-up hook and the
    /// engine in the scene "Main", whose start-up hook creates the managers. The tests boot the app so too.
    /// </summary>
    public static void Boot(IReadOnlyDictionary<string, string?> config, bool soundDevice)
    {
        Configure(config);
        Start(soundDevice);
    }

    private static void Configure(IReadOnlyDictionary<string, string?> config)
    {
        Settings.Load(config);
        var app = Settings.Section<AppSettings>();
        Engine.Application.Version = app.Version;
        Engine.Application.IsEditor = app.IsEditor;
        var folders = Settings.Section<FolderSettings>();
        AppFolders.Configure(app.Name, folders.Package, folders.PersistentData, folders.TemporaryCache, folders.StreamingAssets);
    }

    private static void Start(bool soundDevice)
    {
        if (soundDevice) AudioSystem.Devices ??= new OpenAlSound();
        Main.Register();
        EngineHost.Boot("Main", soundDevice);
    }

    /// <summary>
    /// Headless runs as fast as it can on a fixed step, like the tests. A run whose entry module never ran
    /// fails (exit 4), so scripts and CI see that the app could not start.
    /// </summary>
    private static int RunHeadless(AppOptions options)
    {
        var reached = false;
        for (var i = 0; options.Frames == 0 || i < options.Frames; i++)
        {
            if (Engine.Application.IsQuitRequested) break;
            EngineHost.RunFrame(1f / 60f);
            reached = reached || EntryModule.HasRun();
            if (options.UntilMain && reached) return 0;
        }
        if (reached) return 0;
        Console.Error.WriteLine($"The entry module \"Main\" did not run within {options.Frames} frames.");
        return 4;
    }

    private static int RunWindowed(AppOptions options, RaylibWindow window, int frameRate)
    {
        if (options.Screenshot is not null) File.Delete(options.Screenshot);
        var clock = Stopwatch.StartNew();
        var pacer = new FramePacer(frameRate, () => clock.Elapsed, Thread.Sleep);
        var last = clock.Elapsed;
        for (var i = 0; options.Frames == 0 || i < options.Frames; i++)
        {
            if (Engine.Application.IsQuitRequested || window.CloseRequested) break;
            window.PollInput();
            if (options.Screenshot is not null && i == options.Frames - 1) window.CaptureNextFrame(options.Screenshot);
            var now = clock.Elapsed;
            EngineHost.RunFrame((float)(now - last).TotalSeconds);
            last = now;
            pacer.Wait();
        }
        if (options.Screenshot is null || File.Exists(options.Screenshot)) return 0;
        Console.Error.WriteLine($"No screenshot was saved to {options.Screenshot}: the window closed before the last frame, or the file could not be written.");
        return 1;
    }
}
