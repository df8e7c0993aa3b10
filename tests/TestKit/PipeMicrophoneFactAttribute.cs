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
            if (value && Skip is null) Skip = DisplayFactAttribute.NoDisplay;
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

    /// <summary>
    /// Writes <paramref name="bytes"/> into the pipe once the capture hears it: PulseAudio reads the FIFO while any
    /// client keeps the source running and drops what comes before the capture stream is attached, so short
    /// silences go first until <paramref name="heardBytes"/> (the bytes the capture has had) is above zero.
    /// The task gives that count at the moment the sound went in: the sound has arrived whole once the capture
    /// has had that many bytes more than the sound. PulseAudio reads as the sound lasts, so this runs on a
    /// thread of its own, as pool work may wait behind the frames.
    /// </summary>
    public static Task<int> Feed(byte[] bytes, Func<int> heardBytes)
    {
        var done = new TaskCompletionSource<int>();
        new Thread(() =>
        {
            try
            {
                // PulseAudio holds the FIFO open for reading and writing, so this open never waits for a reader.
                using var pipe = new FileStream(PipePath!, FileMode.Open, FileAccess.Write);
                var silence = new byte[640];
                var until = DateTime.UtcNow.AddSeconds(10);
                int heard;
                while ((heard = heardBytes()) == 0)
                {
                    if (DateTime.UtcNow > until) throw new TimeoutException("The capture heard nothing of the pipe within 10 s.");
                    pipe.Write(silence);
                    pipe.Flush();
                    Thread.Sleep(20);
                }
                pipe.Write(bytes);
                done.SetResult(heard);
            }
            catch (Exception e)
            {
                done.SetException(e);
            }
        }) { IsBackground = true, Name = "microphone pipe" }.Start();
        return done.Task;
    }
}
