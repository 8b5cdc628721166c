/*
 * Checks how frame time is derived from a clock. Most tests advance a ManualFrameClock by a known
 * step and then call Tick, which turns the elapsed time into a delta, clamps it, scales it and
 * adds it to the running totals. The last test instead drives the system clock through a time
 * provider that moves by hand.
 */
using Kelo.Engine.Timing;

namespace Kelo.Engine.Tests.Timing;

public sealed class FrameTimeTests
{
    /// <summary>
    /// The last row shows the order: a 5 second step is cut to the maximum first and then doubled,
    /// so the scaled delta may exceed the maximum.
    /// </summary>
    [Theory]
    [InlineData(1.0f, 0.1, 0.1f, 0.1f)]
    [InlineData(0.5f, 0.1, 0.05f, 0.1f)]
    [InlineData(2.0f, 0.1, 0.2f, 0.1f)]
    [InlineData(0.0f, 0.1, 0.0f, 0.1f)]
    [InlineData(1.0f, 5.0, FrameTime.DefaultMaximumDeltaTime, FrameTime.DefaultMaximumDeltaTime)]
    [InlineData(2.0f, 5.0, FrameTime.DefaultMaximumDeltaTime * 2, FrameTime.DefaultMaximumDeltaTime)]
    public void Delta_is_clamped_then_scaled(float timeScale, double step, float expectedDelta, float expectedUnscaled)
    {
        var clock = new ManualFrameClock();
        var time = new FrameTime(clock) { TimeScale = timeScale };
        clock.Advance(step);
        time.Tick();

        Assert.Equal(expectedDelta, time.DeltaTime, 5);
        Assert.Equal(expectedUnscaled, time.UnscaledDeltaTime, 5);
        Assert.Equal(expectedDelta, time.Time, 5);
        Assert.Equal(expectedUnscaled, time.UnscaledTime, 5);
        // Real time follows the clock itself, so the 5 second step counts in full here.
        Assert.Equal((float)step, time.RealtimeSinceStartup, 5);
        Assert.Equal(1, time.FrameCount);
    }

    [Fact]
    public void Totals_accumulate_and_time_scale_zero_freezes_game_time_only()
    {
        var clock = new ManualFrameClock();
        var time = new FrameTime(clock);
        for (int i = 0; i < 10; i++)
        {
            clock.Advance(0.1);
            time.Tick();
        }

        time.TimeScale = 0f;
        for (int i = 0; i < 5; i++)
        {
            clock.Advance(0.1);
            time.Tick();
        }

        // Ten ticks of 0.1 give 1.0 of game time. The five ticks at scale zero add 0.5 to the
        // unscaled total and still count as frames.
        Assert.Equal(1.0, time.TimeAsDouble, 6);
        Assert.Equal(1.5, time.UnscaledTimeAsDouble, 6);
        Assert.Equal(0f, time.DeltaTime);
        Assert.Equal(0.1f, time.UnscaledDeltaTime, 5);
        Assert.Equal(15, time.FrameCount);
    }

    [Fact]
    public void A_chosen_delta_is_clamped_like_a_measured_one_and_a_clock_standing_still_gives_zero()
    {
        var clock = new ManualFrameClock();
        var time = new FrameTime(clock) { MaximumDeltaTime = 0.05f };
        time.Tick(0.2);
        Assert.Equal(0.05f, time.UnscaledDeltaTime, 6);
        // A negative delta is clamped to zero, so time does not run backwards.
        time.Tick(-1);
        Assert.Equal(0f, time.UnscaledDeltaTime);
        time.Tick();
        Assert.Equal(0f, time.UnscaledDeltaTime);
    }

    [Theory]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void A_bad_time_scale_is_refused(float scale)
    {
        var time = new FrameTime(new ManualFrameClock());
        Assert.Throws<ArgumentOutOfRangeException>(() => time.TimeScale = scale);
        // The check comes before the assignment takes effect, so the default scale of 1 survives a
        // refused value.
        Assert.Equal(1f, time.TimeScale);
    }

    [Fact]
    public void The_manual_clock_refuses_to_go_back()
    {
        var clock = new ManualFrameClock();
        Assert.Throws<ArgumentOutOfRangeException>(() => clock.Advance(-0.1));
    }

    [Fact]
    public void The_system_clock_follows_its_time_provider()
    {
        // The provider starts at a non-zero timestamp, so the clock must measure from its own
        // construction to report 250 ms.
        var provider = new SteppedTimeProvider();
        var clock = new SystemFrameClock(provider);
        provider.Step(TimeSpan.FromMilliseconds(250));
        Assert.Equal(TimeSpan.FromMilliseconds(250), clock.Elapsed);
    }

    /// <summary>A time provider whose timestamp moves only when stepped.</summary>
    private sealed class SteppedTimeProvider : TimeProvider
    {
        private long _ticks = 1_000_000;

        /// <summary>
        /// Matching the TimeSpan tick rate lets Step add ticks without converting: 250 ms is
        /// 2,500,000 of them.
        /// </summary>
        public override long TimestampFrequency => TimeSpan.TicksPerSecond;

        public override long GetTimestamp() => _ticks;

        public void Step(TimeSpan by) => _ticks += by.Ticks;
    }
}
