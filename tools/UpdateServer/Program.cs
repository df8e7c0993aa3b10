/*
 * Serves a folder over HTTP until a signal arrives, or hands over to UpdateClient.Run for "fetch",
 * whose result becomes the exit code. While serving, the main thread only waits on an event that
 * the signal handlers set.
 */
using System.Globalization;
using System.Runtime.InteropServices;
using UpdateServer;

const string usage = """
    usage: UpdateServer FOLDER [--port N]      serve FOLDER on 127.0.0.1 (port 0 or none: a free one)
           UpdateServer fetch BASE_URL APP_DIR  run the app's update check and fetch every bundle into APP_DIR
           UpdateServer --help                  show this text
    Stops on Ctrl+C (SIGINT) or SIGTERM.
    """;

if (args is ["--help" or "-h"])
{
    Console.WriteLine(usage);
    return 0;
}

// Tested before the server form, so "fetch --port 80" is a fetch too, not a folder named "fetch".
if (args is ["fetch", var baseUrl, var appFolder])
    return UpdateClient.Run(baseUrl, appFolder, Console.Out);

if (args.Length is not (1 or 3) || (args.Length == 3 && args[1] != "--port")
    || !int.TryParse(args.Length == 3 ? args[2] : "0", NumberStyles.None, CultureInfo.InvariantCulture, out var port) || port > 65535)
{
    Console.Error.WriteLine(usage);
    return 2;
}
if (!Directory.Exists(args[0]))
{
    Console.Error.WriteLine($"error: the folder '{args[0]}' does not exist.");
    return 1;
}

using var server = UpdateServerHost.Start(args[0], port, logToConsole: true);
Console.WriteLine($"Serving {Path.GetFullPath(args[0])} at {server.BaseUrl}");
Console.WriteLine("Press Ctrl+C to stop.");
using var stop = new ManualResetEventSlim();
void Stop(PosixSignalContext context)
{
    // Cancelling the default handling keeps the process alive, so the wait below returns and the
    // using declarations dispose the server last.
    context.Cancel = true;
    stop.Set();
}
using var onInterrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
using var onTerminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);
stop.Wait();
return 0;
