namespace Host.Tests.TestSupport;

/// <summary>A wall clock, time zone and monotonic timer that move only when the test says so.</summary>
public sealed class FakeClock(DateTimeOffset utcNow, TimeZoneInfo zone) : TimeProvider
{
    private long _timestamp = TimeSpan.TicksPerDay;

    public DateTimeOffset UtcNow { get; set; } = utcNow.ToUniversalTime();

    public TimeZoneInfo Zone { get; set; } = zone;

    public override DateTimeOffset GetUtcNow() => UtcNow;

    public override TimeZoneInfo LocalTimeZone => Zone;

    public override long TimestampFrequency => TimeSpan.TicksPerSecond;

    public override long GetTimestamp() => _timestamp;

    /// <summary>Moves the wall clock and the monotonic timer together.</summary>
    public void Advance(TimeSpan by)
    {
        UtcNow += by;
        _timestamp += by.Ticks;
    }

    /// <summary>Moves the wall clock alone, as a user setting the device's clock does.</summary>
    public void SetWallClock(DateTimeOffset utcNow) => UtcNow = utcNow.ToUniversalTime();

    public static TimeZoneInfo FixedZone(double hours) =>
        TimeZoneInfo.CreateCustomTimeZone($"Test{hours:+0;-0}", TimeSpan.FromHours(hours), $"Test{hours:+0;-0}", $"Test{hours:+0;-0}");

    /// <summary>UTC+1, UTC+2 in summer: from the last Sunday of March 02:00 to the last Sunday of October 03:00.</summary>
    public static TimeZoneInfo DaylightZone()
    {
        var rule = TimeZoneInfo.AdjustmentRule.CreateAdjustmentRule(
            DateTime.MinValue.Date, DateTime.MaxValue.Date, TimeSpan.FromHours(1),
            TimeZoneInfo.TransitionTime.CreateFloatingDateRule(new DateTime(1, 1, 1, 2, 0, 0), 3, 5, DayOfWeek.Sunday),
            TimeZoneInfo.TransitionTime.CreateFloatingDateRule(new DateTime(1, 1, 1, 3, 0, 0), 10, 5, DayOfWeek.Sunday));
        return TimeZoneInfo.CreateCustomTimeZone("TestSummer", TimeSpan.FromHours(1), "TestSummer", "TestWinter", "TestSummer", [rule]);
    }
}
