using System.Diagnostics;
using System.Globalization;

namespace Engine;

/// <summary>
/// One running camera: an ffmpeg child process that writes the source's pictures as raw RGBA, bottom row
/// first, to its standard output, and a reader thread that keeps the latest whole picture. The process is
/// killed on <see cref="Dispose"/>; if it ends by itself, its last error lines are logged.
/// </summary>
internal sealed class CameraFeed : IDisposable
{
    private const int KeptErrorLines = 4;
    private const int MaxErrorLineLength = 300;

    private readonly Lock _lock = new();
    private readonly string _name;
    private readonly Process _process;
    private readonly Queue<string> _errorLines = new();
    private readonly ManualResetEventSlim _errorsEnded = new();
    private byte[] _ready;
    private long _readySequence;
    private bool _disposed;

    private CameraFeed(string name, Process process, int frameBytes)
    {
        _name = name;
        _process = process;
        _ready = new byte[frameBytes];
        FrameBytes = frameBytes;
    }

    public int FrameBytes { get; }

    internal int ProcessId => _process.Id;

    /// <summary>How many whole pictures have arrived so far.</summary>
    public long Sequence
    {
        get { lock (_lock) return _readySequence; }
    }

    /// <summary>Starts ffmpeg on the source; null, with an error line, when it cannot be started.</summary>
    public static CameraFeed? Start(CameraSource source, int width, int height, int fps)
    {
        // A generator's name goes into ffmpeg's filter graph, where other text could read or write files.
        if (source.Kind == CameraSourceKind.TestPattern && !source.Input.All(char.IsAsciiLetterOrDigit))
        {
            Log.Error($"Camera '{source.Name}': '{source.Input}' is not the name of one of ffmpeg's generators.");
            return null;
        }
        var info = new ProcessStartInfo(Settings.Section<CameraSettings>().Ffmpeg)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        foreach (var a in Arguments(source, width, height, fps)) info.ArgumentList.Add(a);
        Process process;
        try { process = Process.Start(info) ?? throw new InvalidOperationException("no process was started"); }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Error($"Camera '{source.Name}': cannot start ffmpeg ({info.FileName}): {e.Message}");
            return null;
        }
        var feed = new CameraFeed(source.Name, process, checked(width * height * 4));
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is null) feed._errorsEnded.Set();
            else feed.KeepErrorLine(e.Data);
        };
        process.BeginErrorReadLine();
        new Thread(feed.ReadFrames) { IsBackground = true, Name = "camera " + source.Name }.Start();
        return feed;
    }

    /// <summary>Copies the latest picture into <paramref name="target"/> when one came after <paramref name="seen"/>; gives its number.</summary>
    public long CopyLatest(long seen, Span<byte> target)
    {
        lock (_lock)
        {
            if (_readySequence == seen) return seen;
            _ready.CopyTo(target);
            return _readySequence;
        }
    }

    public void Dispose()
    {
        lock (_lock)
        {
            if (_disposed) return;
            _disposed = true;
        }
        try
        {
            if (!_process.HasExited) _process.Kill(entireProcessTree: true);
            _process.WaitForExit(2000);
        }
        catch (InvalidOperationException) { }
        _process.Dispose();
    }

    internal static IReadOnlyList<string> Arguments(CameraSource source, int width, int height, int fps)
    {
        var rate = fps.ToString(CultureInfo.InvariantCulture);
        var size = $"{width}x{height}";
        List<string> args = ["-hide_banner", "-loglevel", "error", "-nostdin", "-xerror"];
        args.AddRange(source.Kind switch
        {
            CameraSourceKind.Device => ["-f", "v4l2", "-framerate", rate, "-video_size", size, "-i", source.Input],
            CameraSourceKind.Image => ["-re", "-loop", "1", "-framerate", rate, "-i", source.Input],
            CameraSourceKind.Video => ["-re", "-stream_loop", "-1", "-i", source.Input],
            CameraSourceKind.TestPattern => ["-re", "-f", "lavfi", "-i",
                $"{(string.IsNullOrEmpty(source.Input) ? "testsrc" : source.Input)}=size={size}:rate={rate}"],
            _ => throw new ArgumentOutOfRangeException(nameof(source), source.Kind, "Unknown camera source kind."),
        });
        // Turned over so the bytes come bottom row first, as textures keep them.
        args.AddRange(["-an", "-vf", $"fps={rate},scale={width}:{height},vflip,format=rgba", "-f", "rawvideo", "-pix_fmt", "rgba", "pipe:1"]);
        return args;
    }

    private void ReadFrames()
    {
        var writing = new byte[FrameBytes];
        var output = _process.StandardOutput.BaseStream;
        try
        {
            while (true)
            {
                output.ReadExactly(writing);
                lock (_lock)
                {
                    (writing, _ready) = (_ready, writing);
                    _readySequence++;
                }
            }
        }
        catch (Exception e) when (e is EndOfStreamException or IOException or ObjectDisposedException or InvalidOperationException) { }
        lock (_lock)
        {
            if (_disposed) return;
        }
        // The error lines come on their own stream, which ends soon after the pictures' one.
        _errorsEnded.Wait(2000);
        string reason;
        lock (_errorLines) reason = _errorLines.Count == 0 ? "no pictures and no message" : string.Join(" | ", _errorLines);
        MainThread.Post(() => Log.Error($"Camera '{_name}': ffmpeg stopped: {reason}"));
    }

    private void KeepErrorLine(string line)
    {
        if (string.IsNullOrWhiteSpace(line)) return;
        if (line.Length > MaxErrorLineLength) line = line[..MaxErrorLineLength];
        lock (_errorLines)
        {
            if (_errorLines.Count == KeptErrorLines) _errorLines.Dequeue();
            _errorLines.Enqueue(line);
        }
    }
}
