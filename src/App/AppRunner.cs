using System.Diagnostics;
using System.Globalization;
using Engine;
using Microsoft.Extensions.Configuration;

namespace App;

/// <summary>Boots the engine and the host, then runs frames until asked to stop.</summary>
public static class AppRunner
{
    private const string FrameRateSetting = "Window:FrameRate";
    private const int DefaultFrameRate = 60;

    public static int Run(AppOptions options, IConfiguration config)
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
        // Checked as a whole number by the settings loader.
        var frameRate = config[FrameRateSetting] is { } rate ? int.Parse(rate, CultureInfo.InvariantCulture) : DefaultFrameRate;
        if (frameRate < 0)
        {
            Console.Error.WriteLine($"Setting {FrameRateSetting} = '{frameRate}': expected 0 (uncapped) or a number of frames a second.");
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
            Boot(config, soundDevice: !options.Headless);
            if (options.Headless) return RunHeadless(options);
            window = RaylibWindow.Open(Settings.GetInt("Window:Width", 1280), Settings.GetInt("Window:Height", 720), Settings.Get("Window:Title", "Halvic"));
            return RunWindowed(options, window, frameRate);
        }
        finally
        {
            EngineHost.Shutdown();
            window?.Dispose();
            Log.MessageReceived -= ConsoleLog.Write;
        }
    }

    /// <summary>
    /// What every run does before its first frame: settings, app folders, the start-up hook, then the engine
    /// in the scene "Main", whose start-up hook creates the managers. The tests boot the app so too.
    /// </summary>
    public static void Boot(IConfiguration config, bool soundDevice)
    {
        Settings.Load(config.AsEnumerable());
        Engine.Application.Version = Settings.Get("App:Version", "1.0.0");
        Engine.Application.IsEditor = Settings.GetBool("App:IsEditor", false);
        AppFolders.Configure(Settings.Get("App:Name", "Halvic"), Settings.Find("Folders:Package"), Settings.Find("Folders:PersistentData"),
            Settings.Find("Folders:TemporaryCache"), Settings.Find("Folders:StreamingAssets"));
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
