using System.Diagnostics;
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
    private const int ChunkMilliseconds = 20;
    private const int ChunkBytes = SpokenAudio.Rate * 2 * ChunkMilliseconds / 1000;

    private static readonly TimeSpan ClaimWait = TimeSpan.FromSeconds(60);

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
    /// The pipe for this test alone until the result is disposed: every capture of the source hears every write
    /// into the pipe, and test projects run side by side, so a test holds this from before its capture starts
    /// until it ends. A lock on a file next to the pipe, which the system lets go with the process.
    /// </summary>
    public static IDisposable Claim()
    {
        var path = (PipePath ?? throw new InvalidOperationException("There is no microphone pipe to claim.")) + ".lock";
        var until = DateTime.UtcNow + ClaimWait;
        while (true)
        {
            try
            {
                return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            }
            catch (IOException) when (DateTime.UtcNow < until)
            {
                Thread.Sleep(50);
            }
            catch (IOException e)
            {
                throw new TimeoutException($"Another test held the microphone pipe ({path}) for {ClaimWait.TotalSeconds} s.", e);
            }
        }
    }

    /// <summary>
    /// Writes <paramref name="bytes"/> (s16le, 16 kHz, mono) into the pipe once the capture hears it, as fast as
    /// a microphone would give them: PulseAudio reads the FIFO while any client keeps the source running and drops
    /// what comes before the capture stream is attached, so short silences go first until
    /// <paramref name="heardBytes"/> (the bytes the capture has had) is above zero. The task gives that count at
    /// the moment the sound began to go in: the sound has arrived whole once the capture has had that many bytes
    /// more than the sound. The task ends when the last of the sound is written, as long after as the sound
    /// lasts, so this runs on a thread of its own, as pool work may wait behind the frames.
    /// </summary>
    public static Task<int> Feed(byte[] bytes, Func<int> heardBytes)
    {
        var done = new TaskCompletionSource<int>();
        new Thread(() =>
        {
            try
            {
                // PulseAudio holds the FIFO open for reading and writing, so this open never waits for a reader.
                // Unbuffered: each write reaches PulseAudio when it is made.
                using var pipe = new FileStream(PipePath!, new FileStreamOptions { Mode = FileMode.Open, Access = FileAccess.Write, BufferSize = 0 });
                var silence = new byte[ChunkBytes];
                var until = DateTime.UtcNow.AddSeconds(10);
                int heard;
                while ((heard = heardBytes()) == 0)
                {
                    if (DateTime.UtcNow > until) throw new TimeoutException("The capture heard nothing of the pipe within 10 s.");
                    pipe.Write(silence);
                    Thread.Sleep(ChunkMilliseconds);
                }
                // PulseAudio passes on at once whatever the pipe gives, and the capture device holds two seconds
                // between two reads (the rest is dropped), so a longer sound goes in chunk by chunk in real time.
                var clock = Stopwatch.StartNew();
                for (var at = 0; at < bytes.Length; at += ChunkBytes)
                {
                    var wait = TimeSpan.FromMilliseconds(at / ChunkBytes * ChunkMilliseconds) - clock.Elapsed;
                    if (wait > TimeSpan.Zero) Thread.Sleep(wait);
                    pipe.Write(bytes.AsSpan(at, Math.Min(ChunkBytes, bytes.Length - at)));
                }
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
