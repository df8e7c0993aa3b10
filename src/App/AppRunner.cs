using System.Diagnostics;
using Engine;
using Microsoft.Extensions.Configuration;

namespace App;

/// <summary>Boots the engine and the host, then runs frames until asked to stop.</summary>
public static class AppRunner
{
    public static int Run(AppOptions options, IConfiguration config)
    {
        if (options.Frames < 0)
        {
            Console.Error.WriteLine("--frames cannot be negative.");
            return 2;
        }
        Settings.Load(config.AsEnumerable());
        Log.MessageReceived += ConsoleLog.Write;
        try
        {
            Engine.Application.Version = Settings.Get("App:Version", "1.0.0");
            Engine.Application.IsEditor = Settings.GetBool("App:IsEditor", false);
            EngineHost.Boot("Main");
            RunFrames(options);
            return 0;
        }
        finally
        {
            EngineHost.Shutdown();
            Log.MessageReceived -= ConsoleLog.Write;
        }
    }

    private static void RunFrames(AppOptions options)
    {
        if (options.Headless)
        {
            // Headless runs as fast as it can on a fixed step, like the tests.
            for (var i = 0; options.Frames == 0 || i < options.Frames; i++)
            {
                if (Engine.Application.IsQuitRequested) break;
                EngineHost.RunFrame(1f / 60f);
            }
            return;
        }
        var clock = Stopwatch.StartNew();
        var last = clock.Elapsed;
        for (var i = 0; options.Frames == 0 || i < options.Frames; i++)
        {
            if (Engine.Application.IsQuitRequested) break;
            var now = clock.Elapsed;
            EngineHost.RunFrame((float)(now - last).TotalSeconds);
            last = now;
        }
    }
}
