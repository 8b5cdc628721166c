/*
 * Runs TimerComponent in a small World and checks its two timer helpers, one on scaled and one on
 * real time. The constructor attaches the component to a GameObject, and Frame moves the world by
 * a chosen unscaled delta, so a timer can fire only when a test steps a frame. Each helper keeps
 * its own clock, count and serial numbers, and many checks look for a call on one that reaches the
 * other. Time is counted in steps of 20 ms, so one 50 ms frame covers two or three steps.
 */
using Kelo.Engine.Scene;
using Kelo.Engine.Timing;

namespace Kelo.Host.Tests.Timers;

public class TimerComponentTests
{
    private readonly World _world = new(new ManualFrameClock());
    private readonly TimerComponent _timer;

    public TimerComponentTests()
    {
        var host = new GameObject("Timer", _world, typeof(TimerComponent));
        _timer = host.GetComponent<TimerComponent>()!;
    }

    /// <summary>One frame with the given unscaled delta, the way the frame loop runs the engine phases.</summary>
    private void Frame(double seconds)
    {
        // BeginFrame sets the frame's delta, so it has to come before the phases that tick the
        // timers with it.
        _world.BeginFrame(seconds);
        _world.RunEnginePhases();
    }

    [Fact]
    public void Both_helpers_exist_after_awake_and_number_their_timers_independently()
    {
        Assert.True(_timer.mHelper.IsInitialised);
        Assert.True(_timer.mUnscaledTimeHelper.IsInitialised);
        Assert.Equal(20, _timer.mHelper.jiffies_msec);

        Assert.Equal(1, _timer.Add(100, 0, _ => 0));
        Assert.Equal(2, _timer.Add(100, 0, _ => 0));
        // Two scaled timers exist by now, yet the unscaled one still gets number 1.
        Assert.Equal(1, _timer.AddUnscaled(100, 0, _ => 0));
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0f)]
    [InlineData(2f)]
    [InlineData(0.5f)]
    public void The_scaled_helper_follows_the_time_scale_and_the_unscaled_one_real_time(float scale)
    {
        int scaled = 0;
        int unscaled = 0;
        _timer.Add(100, 0, _ =>
        {
            scaled++;
            return 100;
        });
        _timer.AddUnscaled(100, 0, _ =>
        {
            unscaled++;
            return 100;
        });
        _world.Time.TimeScale = scale;

        // 30 frames of 50 ms make 1500 ms of real time, or 3000 ms of scaled time at scale 2.
        for (int i = 0; i < 30; i++)
        {
            Frame(0.05);
        }

        Assert.InRange(unscaled, 9, 13); // a 100 ms repeat re-armed at the end of 50 ms frames: every 150 ms
        // Compares direction only: scale 2 must give more scaled firings than unscaled ones, 0.5
        // and 0 fewer, and 1 exactly as many.
        Assert.Equal(Math.Sign(scale - 1f), Math.Sign(scaled - unscaled));
        if (scale == 0f)
        {
            Assert.Equal(0, scaled);
        }

        // Now is cut to whole milliseconds from a sum of floats, so a difference of up to 2 ms is
        // allowed.
        Assert.Equal((int)(1500 * scale), _timer.mHelper.Now, tolerance: 2);
        Assert.Equal(1500, _timer.mUnscaledTimeHelper.Now, tolerance: 2);
    }

    [Fact]
    public void The_scaled_helper_is_ticked_before_the_unscaled_one()
    {
        var order = new List<string>();
        // The unscaled timer is added first, so the order of adding would give the opposite
        // result.
        _timer.AddUnscaled(0, 0, _ =>
        {
            order.Add("unscaled");
            return 0;
        });
        _timer.Add(0, 0, _ =>
        {
            order.Add("scaled");
            return 0;
        });

        Frame(0.05);

        Assert.Equal(new[] { "scaled", "unscaled" }, order);
    }

    [Fact]
    public void Delete_and_DeleteUnscaled_cancel_on_their_own_helper_only()
    {
        var ran = new List<string>();
        int scaled = _timer.Add(0, 0, _ =>
        {
            ran.Add("scaled");
            return 0;
        });
        int unscaled = _timer.AddUnscaled(0, 0, _ =>
        {
            ran.Add("unscaled");
            return 0;
        });
        Assert.Equal(scaled, unscaled); // both are 1

        // Both timers have number 1, so a delete that reached the wrong helper would remove the
        // scaled timer and change the list below.
        _timer.DeleteUnscaled(unscaled);
        // Number 42 was not handed out, and deleting it must leave the scaled timer alone.
        _timer.Delete(42);
        Frame(0.05);

        Assert.Equal(new[] { "scaled" }, ran);
    }

    [Fact]
    public void DeleteAll_drops_every_timer_without_running_it_and_numbering_starts_again()
    {
        int runs = 0;
        for (int i = 0; i < 5; i++)
        {
            // ++runs returns 1 or more, which would also re-arm a timer that fired, so Count would
            // show it too.
            _timer.Add(0, 0, _ => ++runs);
            _timer.AddUnscaled(0, 0, _ => ++runs);
        }

        _timer.DeleteAll();
        Frame(0.1);

        Assert.Equal(0, runs);
        Assert.Equal(0, _timer.mHelper.Count);
        Assert.Equal(0, _timer.mUnscaledTimeHelper.Count);
        // Numbering restarts at 1, unlike after TimerHelper.init alone. A number kept from before
        // DeleteAll can therefore name a new timer.
        Assert.Equal(1, _timer.Add(0, 0, _ => 0));
        Assert.Equal(1, _timer.AddUnscaled(0, 0, _ => 0));
    }

    [Fact]
    public void Destroying_the_component_drops_its_timers_without_running_them()
    {
        int runs = 0;
        _timer.Add(60, 0, _ => ++runs); // due at the fourth step: in the second frame
        _timer.AddUnscaled(60, 0, _ => ++runs);

        // The first frame covers only two steps, so the timers are not due before the component
        // goes. Without the destroy they would run in the second frame, so zero runs shows that
        // they were dropped.
        EngineObject.Destroy(_timer.GameObject); // takes effect at the end of this frame
        Frame(0.05);
        Frame(0.05);
        Frame(0.05);

        Assert.Equal(0, runs);
        Assert.False(_timer.mHelper.IsInitialised);
        Assert.Equal(0, _timer.mUnscaledTimeHelper.Count);
    }

    [Fact]
    public void DeleteAll_from_a_handler_stops_the_rest_of_that_tick()
    {
        var ran = new List<string>();
        _timer.Add(0, 0, _ =>
        {
            ran.Add("first");
            _timer.DeleteAll();
            // 100 would re-arm this timer, so the zero counts below also show that the result is
            // ignored after DeleteAll.
            return 100;
        });
        _timer.Add(0, 0, _ =>
        {
            ran.Add("second");
            return 0;
        });
        // The unscaled helper is ticked after the scaled one, so this timer is dropped before its
        // own tick comes.
        _timer.AddUnscaled(0, 0, _ =>
        {
            ran.Add("unscaled");
            return 0;
        });

        Frame(0.05);
        Frame(0.05);

        Assert.Equal(new[] { "first" }, ran);
        Assert.Equal(0, _timer.mHelper.Count);
        Assert.Equal(0, _timer.mUnscaledTimeHelper.Count);
    }
}
