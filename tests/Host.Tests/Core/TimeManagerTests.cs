/*
 * Checks the clock and countdown text of the TimeManager singleton while a test harness drives the
 * frame time and the device zone. Tests that depend on server time call Init with Unix seconds
 * first and then give targets as offsets from it, so the expected text follows from the offset
 * alone. xUnit builds the class anew for each test, so a harness is created before it and disposed
 * after it.
 */
using Engine;
using Host.Tests.TestSupport;

namespace Host.Tests.Core;

public sealed class TimeManagerTests : IDisposable
{
    private const long T = 1_700_000_000;

    /// <summary>
    /// Field initialisers run in written order, so the harness exists before the manager's Instance
    /// is read.
    /// </summary>
    private readonly HostHarness _host = new();
    private readonly TimeManager _time = TimeManager.Instance;

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Lets the whole span pass in one frame: the delta must be set before the step that consumes
    /// it.
    /// </summary>
    private void RealSeconds(float seconds)
    {
        _host.Host.Delta = seconds;
        _host.Step();
    }

    [Fact]
    public void Server_time_moves_with_whole_seconds_of_real_time()
    {
        _time.Init(T);
        // A zero scale freezes scaled time, so the ten seconds can only come from real time; the
        // 0.7 is dropped.
        Time.TimeScale = 0;
        RealSeconds(10.7f);

        Assert.Equal(T + 10, _time.GetCurrentServerTime());
    }

    /// <summary>
    /// A unit applies only once the time left exceeds it: 86400 seconds still reads as 24 hours,
    /// 86401 as one day. Parts of a unit are cut off, and past targets read as zero seconds.
    /// </summary>
    [Theory]
    [InlineData(86400, "24时")]
    [InlineData(86401, "1天")]
    [InlineData(3 * 86400 + 5, "3天")]
    [InlineData(3600, "60分")]
    [InlineData(3601, "1时")]
    [InlineData(61, "1分")]
    [InlineData(60, "60秒")]
    [InlineData(0, "0秒")]
    [InlineData(-30, "0秒")]
    public void Coarse_countdown_with_a_unit(long left, string text)
    {
        _time.Init(T);
        Assert.Equal(text, _time.CountDown(T + left));
    }

    [Fact]
    public void No_target_gives_empty_text()
    {
        _time.Init(T);
        // A target of 0 means no target, unlike an expired one, which gives a zero text.
        Assert.Equal("", _time.CountDown(0));
        Assert.Equal("", _time.TimeCountDown(0));
    }

    /// <summary>
    /// Hours do not wrap at 24: 26 * 3600 gives 26:00:00. At zero or below the text is a bare 0.
    /// </summary>
    [Theory]
    [InlineData(3 * 3600 + 5 * 60 + 9, "03:05:09")]
    [InlineData(26 * 3600, "26:00:00")]
    [InlineData(100 * 3600 + 1, "100:00:01")]
    [InlineData(0, "0")]
    [InlineData(-5, "0")]
    public void Clock_countdown_keeps_whole_days(long left, string text)
    {
        _time.Init(T);
        Assert.Equal(text, _time.TimeCountDown(T + left));
    }

    /// <summary>
    /// With 100 of 600 seconds gone, 500 are left, which is 8 minutes 20.
    /// </summary>
    [Theory]
    [InlineData(100, "00:08:20")]
    [InlineData(600, "0")]
    [InlineData(700, "0")]
    public void Cool_down_left(long since, string text)
    {
        _time.Init(T + since);
        Assert.Equal(text, _time.TimeDistance(T, 600));
        Assert.Equal("0", _time.TimeDistance(0, 600));
    }

    [Fact]
    public void Cool_down_works_past_2038()
    {
        // Above int.MaxValue (2,147,483,647), so arithmetic in 32 bits would overflow.
        const long after2038 = 2_200_000_000;
        _time.Init(after2038 + 100);
        Assert.Equal("00:08:20", _time.TimeDistance(after2038, 600));
    }

    [Fact]
    public void Countdown_across_a_daylight_saving_change_counts_real_seconds()
    {
        _host.Clock.Zone = FakeClock.DaylightZone();
        // 2024-03-31 00:30 UTC: the clocks of the zone go forward at 01:00 UTC.
        var now = new DateTimeOffset(2024, 3, 31, 0, 30, 0, TimeSpan.Zero).ToUnixTimeSeconds();
        _time.Init(now);

        // The span runs from 00:30 to 01:30 UTC, across the change, so subtracting local
        // wall-clock times would not give one hour.
        Assert.Equal("01:00:00", _time.TimeCountDown(now + 3600));
    }

    /// <summary>
    /// Fractions are cut, not rounded. Half a second is still above zero, so it gives the full
    /// clock form instead of 0.
    /// </summary>
    [Theory]
    [InlineData(59.9f, "00:00:59")]
    [InlineData(0.5f, "00:00:00")]
    [InlineData(0f, "0")]
    [InlineData(-5f, "0")]
    public void Later_time_as_clock_text(float seconds, string text) => Assert.Equal(text, _time.TimeCountDownForLaterTime(seconds));

    [Fact]
    public void Server_local_time_is_in_the_device_zone()
    {
        _time.Init(0);
        // The expected eight o'clock is the Unix epoch seen in the harness's default zone, eight
        // hours ahead of UTC.
        Assert.Equal(new DateTime(1970, 1, 1, 8, 0, 0), _time.GetServerLocalTime(0));
        Assert.Equal(new DateTime(1970, 1, 1, 8, 0, 0), _time.GetCurrentServerLocalTime());
    }
}
