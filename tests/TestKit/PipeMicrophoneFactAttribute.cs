using Xunit;

namespace TestKit;

/// <summary>
/// A test that needs the PulseAudio pipe source that scripts/start-audio.sh makes the default capture
/// device; skipped, saying why, where there is no such pipe.
/// </summary>
public sealed class PipeMicrophoneFactAttribute : FactAttribute
{
    public const string PipeVariable = "ENGINE_TEST_MIC_PIPE";
    private const string DefaultPipe = "/tmp/testmic.pipe";

    private bool _needsDisplay;

    public PipeMicrophoneFactAttribute()
    {
        if (PipePath is null)
            Skip = $"No PulseAudio pipe source ({PipeVariable} or {DefaultPipe}); scripts/start-audio.sh sets one up as the default microphone.";
    }

    /// <summary>The test also opens a window: skipped, saying why, where no display is set.</summary>
    public bool NeedsDisplay
    {
        get => _needsDisplay;
        set
        {
            _needsDisplay = value;
            if (value && Skip is null && !Engine.RaylibWindow.DisplayAvailable)
                Skip = "No display: DISPLAY and WAYLAND_DISPLAY are not set. Run the tests under scripts/with-display.sh (it starts Xvfb).";
        }
    }

    /// <summary>The FIFO that feeds the default capture device, or null.</summary>
    public static string? PipePath
    {
        get
        {
            var path = Environment.GetEnvironmentVariable(PipeVariable);
            if (string.IsNullOrEmpty(path)) path = DefaultPipe;
            return File.Exists(path) ? path : null;
        }
    }

    /// <summary>Writes <paramref name="bytes"/> into the pipe. PulseAudio reads it in real time, so the write
    /// takes as long as the sound lasts: it runs on a thread of its own, as pool work may wait behind the frames.</summary>
    public static Task Feed(byte[] bytes)
    {
        var done = new TaskCompletionSource();
        new Thread(() =>
        {
            try
            {
                // PulseAudio holds the FIFO open for reading and writing, so this open never waits for a reader.
                using var pipe = new FileStream(PipePath!, FileMode.Open, FileAccess.Write);
                pipe.Write(bytes);
                done.SetResult();
            }
            catch (Exception e)
            {
                done.SetException(e);
            }
        }) { IsBackground = true, Name = "microphone pipe" }.Start();
        return done.Task;
    }
}
