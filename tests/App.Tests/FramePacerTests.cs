/*
 * Drives FramePacer with a hand-moved clock and a sleep that only advances it, so no real time
 * passes. Tests move _now to imitate work, call Wait, and read the sleeps from _slept.
 */
namespace App.Tests;

/// <summary>The window's frame cap on a clock the test moves.</summary>
public sealed class FramePacerTests
{
    private TimeSpan _now = TimeSpan.FromSeconds(10);
    private readonly List<double> _slept = [];

    /// <summary>
    /// The fake sleep must move the clock as a real one would, or the pacer would measure the next
    /// frame from the wrong moment.
    /// </summary>
    private FramePacer Pacer(int rate) => new(rate, () => _now, d =>
    {
        _slept.Add(Math.Round(d.TotalMilliseconds, 3));
        _now += d;
    });

    [Fact]
    public void Each_frame_is_held_to_its_share_of_a_second()
    {
        var pacer = Pacer(50);
        // At 50 frames a second a frame lasts 20 ms, so 5, 12 and 19 ms of work leave sleeps of
        // 15, 8 and 1 ms. The three frames add up to 60 ms.
        foreach (var work in new[] { 5, 12, 19 })
        {
            _now += TimeSpan.FromMilliseconds(work);
            pacer.Wait();
        }

        Assert.Equal([15, 8, 1], _slept);
        Assert.Equal(TimeSpan.FromSeconds(10.06), _now);
    }

    [Fact]
    public void A_long_frame_is_not_made_up_for_by_rushing_the_next_ones()
    {
        var pacer = Pacer(50);
        // This frame is 80 ms over its 20 ms and gets no sleep. The next one still waits its full
        // 15 ms, so the lost time is not carried over.
        _now += TimeSpan.FromMilliseconds(100);
        pacer.Wait();
        _now += TimeSpan.FromMilliseconds(5);
        pacer.Wait();

        Assert.Equal([15], _slept);
    }

    [Fact]
    public void Zero_leaves_the_frames_uncapped()
    {
        var pacer = Pacer(0);
        for (var i = 0; i < 3; i++) pacer.Wait();

        Assert.Empty(_slept);
    }
}
