namespace App;

/// <summary>
/// Holds the window's frames to a rate by sleeping out what is left of each frame's share of a second, so an
/// idle window does not spin the processor. A frame that ran long is not made up for by rushing the next ones.
/// </summary>
internal sealed class FramePacer
{
    private readonly TimeSpan _frame;
    private readonly Func<TimeSpan> _now;
    private readonly Action<TimeSpan> _sleep;
    private TimeSpan _next;

    /// <param name="framesPerSecond">The cap; 0 leaves the frames uncapped.</param>
    public FramePacer(int framesPerSecond, Func<TimeSpan> now, Action<TimeSpan> sleep)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(framesPerSecond);
        _frame = framesPerSecond == 0 ? TimeSpan.Zero : TimeSpan.FromSeconds(1.0 / framesPerSecond);
        (_now, _sleep) = (now, sleep);
        _next = now();
    }

    /// <summary>Called once a frame is done: returns when the next one is due.</summary>
    public void Wait()
    {
        if (_frame == TimeSpan.Zero) return;
        _next += _frame;
        var now = _now();
        if (_next > now) _sleep(_next - now);
        else if (now - _next > _frame) _next = now;
    }
}
