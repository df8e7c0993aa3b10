/*
 * Drives DebuggerFrame with a clock the test controls and reads the rate and colour from the label
 * it draws. The host advances only through Step, so the count of frames and the time they take are
 * exact. The constructor adds the component before any frame has run.
 */
using Engine;
using Host.Tests.TestSupport;

namespace Host.Tests.Core;

public sealed class DebuggerFrameTests : IDisposable
{
    private static readonly Rect LabelRect = new(50, 32, 64, 24);
    private static readonly Color Green = new(0, 1, 0, 1);
    private static readonly Color Yellow = new(1, 1, 0, 1);
    private static readonly Color Red = new(1, 0, 0, 1);

    private readonly HostHarness _host = new();

    public DebuggerFrameTests() => new SceneObject("fps").AddComponent<DebuggerFrame>();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Expects exactly one label, so labels piling up from earlier frames would fail as well.
    /// </summary>
    private GuiLabel Label => Assert.Single(Gui.Labels);

    /// <summary>Runs <paramref name="frames"/> frames spread evenly over <paramref name="milliseconds"/> of the clock, ending on the exact millisecond.</summary>
    private void Frames(int frames, int milliseconds)
    {
        var total = milliseconds * TimeSpan.TicksPerMillisecond;
        for (long i = 0; i < frames; i++)
        {
            // Each step is the difference of two rounded totals, so the steps add up to the exact
            // span. For 54 frames in a second, rounding each step alone would give 54 * 185,185 =
            // 9,999,990 ticks, just short of the second.
            _host.Clock.Advance(TimeSpan.FromTicks(total * (i + 1) / frames - total * i / frames));
            _host.Step();
        }
    }

    [Fact]
    public void Before_the_first_measurement_it_shows_zero_in_red()
    {
        _host.Step();
        Assert.Equal(new GuiLabel(LabelRect, "fps: 0", 30, Red), Label);
    }

    [Theory]
    [InlineData(55, 1000, 55, "green")]
    [InlineData(45, 1000, 45, "yellow")]
    [InlineData(59, 1200, 49, "yellow")]
    [InlineData(51, 1000, 51, "green")]
    [InlineData(50, 1000, 50, "yellow")]
    [InlineData(41, 1000, 41, "yellow")]
    [InlineData(40, 1000, 40, "red")]
    public void Measures_about_once_a_second_and_colours_the_rate(int frames, int milliseconds, long fps, string colour)
    {
        // The first frame starts the measurement and counts as one.
        _host.Step();
        // The 59-frame case runs 58 steps of about 20.7 ms. The second is passed at step 49, after
        // about 1,013.8 ms with 50 frames counted, so the rate is 49. The other rows put the
        // limits at above 50 for green and above 40 for yellow.
        Frames(frames - 1, milliseconds);

        var expected = colour switch { "green" => Green, "yellow" => Yellow, _ => Red };
        Assert.Equal(new GuiLabel(LabelRect, "fps: " + fps, 30, expected), Label);
    }

    [Fact]
    public void A_frame_before_a_full_second_only_counts()
    {
        _host.Step();
        Frames(9, 999);
        Assert.Equal("fps: 0", Label.Text);

        // The millisecond completes the second exactly, which is enough to measure: 1 + 9 + 1 = 11
        // frames.
        _host.Clock.Advance(TimeSpan.FromMilliseconds(1));
        _host.Step();
        Assert.Equal("fps: 11", Label.Text);
    }

    [Fact]
    public void Setting_the_wall_clock_back_does_not_freeze_it()
    {
        _host.Step();
        // Were the elapsed time taken from the wall clock, it would be negative for three hours
        // and the label would stay at 0.
        _host.Clock.SetWallClock(_host.Clock.UtcNow.AddHours(-3));
        Frames(59, 1000);
        Assert.Equal("fps: 60", Label.Text);
    }
}
