/*
 * Checks the date helpers of Tools against a clock that stands still. The constructor puts a
 * SetClock with a fixed instant into ToolsServices.Clock and Dispose puts the earlier clock back,
 * so the expected numbers hold whenever the tests run. That clock is shared by the whole process,
 * which is why the class belongs to the collection that runs without parallel tests.
 */
namespace Kelo.Host.Tests.Util;

[Collection(ToolsServicesCollection.Name)]
public sealed class TimeTests : IDisposable
{
    private static readonly DateTimeOffset Now = new(2026, 12, 23, 10, 30, 15, 250, TimeSpan.Zero);
    /// <summary>
    /// The field initialiser runs before the constructor body, so this holds the clock from before
    /// the swap.
    /// </summary>
    private readonly TimeProvider _original = ToolsServices.Clock;

    public TimeTests() => ToolsServices.Clock = new SetClock(Now);

    public void Dispose() => ToolsServices.Clock = _original;

    /// <summary>
    /// The values are components, not totals: 3 days 23:59:59 gives 59, 23 and 3, not 95 hours.
    /// Seconds are cut off, and an origin in the future makes each part negative.
    /// </summary>
    public static TheoryData<TimeSpan, int, int, int> Deltas => new()
    {
        { new TimeSpan(2, 5, 0), 5, 2, 0 },
        { new TimeSpan(3, 23, 59, 59), 59, 23, 3 },
        { TimeSpan.FromSeconds(59), 0, 0, 0 },
        { -new TimeSpan(1, 2, 30, 0), -30, -2, -1 },
    };

    [Theory]
    [MemberData(nameof(Deltas))]
    public void Deltas_are_the_parts_of_now_minus_origin(TimeSpan ago, int minutes, int hours, int days)
    {
        var origin = Now.UtcDateTime - ago;

        Assert.Equal(minutes, Tools.GetDeltaMinutes(origin));
        Assert.Equal(hours, Tools.GetDeltaHours(origin));
        Assert.Equal(days, Tools.GetDeltaDay(origin));
    }

    [Fact]
    public void A_delta_ignores_the_origin_s_time_zone_tag()
    {
        // SpecifyKind changes the tag and leaves the ticks alone, so a helper that converted local
        // time to UTC would be off by the machine's offset.
        var local = DateTime.SpecifyKind(Now.UtcDateTime.AddMinutes(-7), DateTimeKind.Local);

        Assert.Equal(7, Tools.GetDeltaMinutes(local));
    }

    [Fact]
    public void Now_counts_from_the_epoch()
    {
        double expectedMs = (Now - DateTimeOffset.UnixEpoch).TotalMilliseconds;

        Assert.Equal(20810, Tools.GetUtcDay());
        Assert.Equal(expectedMs, Tools.GetUtcMilliseconds());
        // Compared to six decimals because the division by 1000 is not exact in binary.
        Assert.Equal(expectedMs / 1000, Tools.GetUtcSeconds(), 6);
    }

    [Fact]
    public void Tools_read_the_clock_each_time()
    {
        var clock = new SetClock(Now);
        ToolsServices.Clock = clock;
        int before = Tools.GetUtcDay();

        clock.Now = Now.AddDays(2);

        Assert.Equal(before + 2, Tools.GetUtcDay());
    }

    /// <summary>
    /// The second and third rows share one instant: 22:13:20 plus 8 hours passes midnight into the
    /// next day.
    /// </summary>
    public static TheoryData<long, int, DateTime> ByMilliseconds => new()
    {
        { 0, 0, new DateTime(1970, 1, 1) },
        { 1_700_000_000_123, 0, new DateTime(2023, 11, 14, 22, 13, 20, 123) },
        { 1_700_000_000_123, 8, new DateTime(2023, 11, 15, 6, 13, 20, 123) },
        { -1000, -1, new DateTime(1969, 12, 31, 22, 59, 59) },
    };

    [Theory]
    [MemberData(nameof(ByMilliseconds))]
    public void A_date_from_milliseconds_adds_the_zone_hours(long ms, int zone, DateTime expected)
    {
        var date = Tools.GetDateTimeByUtcMilliseconds(ms, zone);

        Assert.Equal(expected, date);
        // With zone hours added the date need be neither UTC nor the machine's local time, so it
        // carries no tag.
        Assert.Equal(DateTimeKind.Unspecified, date.Kind);
    }

    /// <summary>
    /// Halves round away from zero: 1000.5 ms becomes 1001 and -0.5 ms becomes -1, where rounding
    /// half to even would give 1000 and 0.
    /// </summary>
    public static TheoryData<double, int, DateTime> BySeconds => new()
    {
        { 1.0004, 0, new DateTime(1970, 1, 1, 0, 0, 1, 0) },
        { 1.0005, 0, new DateTime(1970, 1, 1, 0, 0, 1, 1) },
        { 1.0015, 0, new DateTime(1970, 1, 1, 0, 0, 1, 2) },
        { 1_700_000_000.5, 8, new DateTime(2023, 11, 15, 6, 13, 20, 500) },
        { -0.0005, 0, new DateTime(1969, 12, 31, 23, 59, 59, 999) },
    };

    [Theory]
    [MemberData(nameof(BySeconds))]
    public void A_date_from_seconds_rounds_to_the_nearest_millisecond(double seconds, int zone, DateTime expected)
        => Assert.Equal(expected, Tools.GetDateTimeByUtcSeconds(seconds, zone));

    [Fact]
    public void Milliseconds_of_a_date_ignore_its_tag()
    {
        var unspecified = new DateTime(2000, 1, 1, 0, 0, 0, 5);
        var local = DateTime.SpecifyKind(unspecified, DateTimeKind.Local);

        Assert.Equal(946684800005d, Tools.GetUtcMilliseconds(unspecified));
        Assert.Equal(946684800005d, Tools.GetUtcMilliseconds(local));
        Assert.Equal(946684800.005, Tools.GetUtcSeconds(local), 9);
    }
}
