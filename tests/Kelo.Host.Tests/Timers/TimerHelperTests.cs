/*
 * Pins down the behaviour of TimerHelper on fresh helpers whose time moves only through tick. A
 * tick takes one step for each 20 ms collected so far and only then runs the handlers that came
 * due. Timers wait in four wheels of 256 slots, each with slots 256 times as wide as the level
 * below, and move down as the lower wheel wraps. A handler result of 1 or more re-arms its timer,
 * and any other ends it. Many tests also read wheels, head and Count to check the state between
 * ticks.
 */
namespace Kelo.Host.Tests.Timers;

public class TimerHelperTests
{
    /// <summary>
    /// add and tick throw on a helper that is not initialised, so init comes first.
    /// </summary>
    private static TimerHelper NewHelper()
    {
        var helper = new TimerHelper();
        helper.init();
        return helper;
    }

    /// <summary>Ticks by exactly one tick length, so every tick takes exactly one step.</summary>
    private static void Step(TimerHelper helper, int count = 1)
    {
        for (int i = 0; i < count; i++)
        {
            // jiffies_sec is slightly more than 0.02f, so ticking by 0.02f would leave the first
            // tick without a step.
            helper.tick(helper.jiffies_sec);
        }
    }

    /// <summary>Steps until the first firing of <paramref name="sn"/> (recorded by <paramref name="fired"/>); returns the step number.</summary>
    private static int StepsUntilFired(TimerHelper helper, List<int> fired, int limit)
    {
        // Looks only at whether the list has entries, so the helper should hold a single recording
        // timer. Steps count from 1, and -1 means the limit passed without a firing.
        for (int step = 1; step <= limit; step++)
        {
            Step(helper);
            if (fired.Count > 0)
            {
                return step;
            }
        }

        return -1;
    }

    /// <summary>
    /// At level 0 a timer fires at step delay / 20 + 1 in whole numbers: 39 / 20 is 1, so step 2.
    /// For 6000, the 880 ms left at step 256 give slot 44, taken 45 steps later at step 301.
    /// </summary>
    public static TheoryData<int, int> FirstStepByDelay => new()
    {
        { 0, 1 },
        { 19, 1 },
        { 20, 2 },
        { 39, 2 },
        { 40, 3 },
        { 5119, 256 },
        { 5120, 257 }, // held at level 1, cascaded at the first wrap with nothing left to wait
        { 6000, 301 }, // level 1, cascaded at step 256 with 880 ms left: 6 020 ms, one step after 6 000
    };

    [Theory]
    [MemberData(nameof(FirstStepByDelay))]
    public void A_fresh_helper_fires_a_timer_at_the_step_its_delay_falls_in(int delay, int expectedStep)
    {
        var helper = NewHelper();
        var fired = new List<int>();
        helper.add(delay, 0, sn =>
        {
            fired.Add(sn);
            return 0;
        });

        // The limit of 400 lies above the latest expected step, 301.
        Assert.Equal(expectedStep, StepsUntilFired(helper, fired, 400));
        Assert.Equal(0, helper.Count);
    }

    /// <summary>
    /// The level is the first whose range exceeds the delay. With slot width w the slot is (delay -
    /// w + 20) / w in whole numbers: 10220 at level 1 gives 5120 / 5120 = 1, while 10219 would
    /// still give 0. At level 0 this is just delay / 20.
    /// </summary>
    public static TheoryData<int, int, int> PlacementByDelay => new()
    {
        { 0, 0, 0 },
        { 19, 0, 0 },
        { 20, 0, 1 },
        { 5119, 0, 255 },
        { 5120, 1, 0 },
        { 10220, 1, 1 },
        { 1310719, 1, 255 },
        { 1310720, 2, 0 },
        { 335544319, 2, 255 },
        { 335544320, 3, 0 }, // no level's range holds it: the last level is the fallback
        { int.MaxValue, 3, 5 },
    };

    [Theory]
    [MemberData(nameof(PlacementByDelay))]
    public void A_delay_is_placed_in_the_level_and_slot_of_the_slot_formula(int delay, int level, int slot)
    {
        // The heads of a fresh helper are at 0, so the computed offset is also the slot's index.
        var helper = NewHelper();
        helper.add(delay, 0, _ => 0);

        var wheels = helper.wheels!;
        for (int k = 0; k < TimerHelper.LevelCount; k++)
        {
            for (int i = 0; i < TimerHelper.Wheel.dial_scale; i++)
            {
                // Looks at all slots of all levels, so a second entry elsewhere would be caught as
                // well.
                Assert.Equal(k == level && i == slot ? 1 : 0, wheels[k].SlotCount(i));
            }
        }
    }

    [Fact]
    public void The_wheel_geometry_wraps_the_last_range_to_zero()
    {
        var wheels = NewHelper().wheels!;

        Assert.Equal(new[] { 20, 5120, 1310720, 335544320 }, wheels.Select(w => w.dialSize));
        // The last range would be 335544320 × 256 = 20 × 2^32, which wraps to 0 in an int. No
        // delay is below 0, so level 3 can be reached only as the fallback.
        Assert.Equal(new[] { 5120, 1310720, 335544320, 0 }, wheels.Select(w => w.timeRange));
        Assert.Same(wheels[1], wheels[0].nextWheel);
        Assert.Null(wheels[3].nextWheel);
    }

    /// <summary>
    /// A result is a new delay counted from the end of the tick. After firing at step 1, 100 ms
    /// means slot 5, taken six steps later at step 7; 19 ms means the very next step, and 20 ms the
    /// one after that.
    /// </summary>
    public static TheoryData<int, int[]> FiringStepsByResult => new()
    {
        { 100, new[] { 1, 7, 13, 19, 25 } },
        { 1, new[] { 1, 2, 3, 4, 5 } },
        { 19, new[] { 1, 2, 3, 4, 5 } },
        { 20, new[] { 1, 3, 5, 7, 9 } },
        { 0, new[] { 1 } },
        { -5, new[] { 1 } },
    };

    [Theory]
    [MemberData(nameof(FiringStepsByResult))]
    public void A_handler_result_decides_when_the_timer_fires_again(int result, int[] expectedSteps)
    {
        var helper = NewHelper();
        var steps = new List<int>();
        int step = 0;
        // The cycle of 7 given here does not set the pace, as the handler's result replaces it.
        int sn = helper.add(0, 7, _ =>
        {
            steps.Add(step);
            return result;
        });

        for (step = 1; step <= 30; step++)
        {
            Step(helper);
        }

        // Results of 1 to 20 fire more than five times in 30 steps, so only the first entries are
        // compared. For 0 and -5 the Single check below rules out further firings.
        Assert.Equal(expectedSteps, steps.Take(expectedSteps.Length));
        if (result < 1)
        {
            Assert.Single(steps);
            Assert.Equal(0, helper.Count);
        }
        else
        {
            Assert.True(helper.TryGetTimer(sn, out var timer));
            Assert.Equal(result, timer.cycle);
        }
    }

    [Fact]
    public void The_tick_length_in_seconds_is_the_float_product_so_frames_of_two_hundredths_start_one_frame_late()
    {
        var helper = NewHelper();

        Assert.Equal(20 * 0.001f, helper.jiffies_sec);
        Assert.True(helper.jiffies_sec > 0.02f);

        var heads = new List<int>();
        for (int frame = 0; frame < 6; frame++)
        {
            // The first 0.02f falls just short of a step and stays in the pile. Each later frame
            // then completes one step, so the head stays one behind the number of frames.
            helper.tick(0.02f);
            heads.Add(helper.wheels![0].head);
        }

        Assert.Equal(new[] { 0, 1, 2, 3, 4, 5 }, heads);
    }

    [Fact]
    public void A_65_ms_frame_takes_three_steps_and_keeps_about_5_ms()
    {
        var helper = NewHelper();
        var fired = new List<int>();
        // 40 ms falls in slot 2, taken at step 3, which is the last step this frame takes.
        helper.add(40, 0, sn =>
        {
            fired.Add(sn);
            return 0;
        });

        helper.tick(0.065f);

        Assert.Equal(3, helper.wheels![0].head);
        Assert.InRange(helper.pileSecs, 0.0049f, 0.0051f);
        // Now counts the whole frame, including the 5 ms not yet turned into a step, so it is 65
        // and not 60.
        Assert.Equal(65, helper.Now);
        Assert.Single(fired);
    }

    [Fact]
    public void A_6000_ms_timer_waits_at_level_1_and_comes_down_when_level_0_wraps()
    {
        var helper = NewHelper();
        int firedAt = 0;
        int step = 0;
        helper.add(6000, 0, _ =>
        {
            firedAt = step;
            return 0;
        });
        // (6000 - 5120 + 20) / 5120 is 0 in whole numbers, hence slot 0 of level 1.
        Assert.Equal(1, helper.wheels![1].SlotCount(0));

        // 255 steps are 5100 ms, one step short of the wrap, so the timer has to be still at level
        // 1.
        for (step = 1; step <= 255; step++)
        {
            Step(helper);
        }

        Assert.Equal(1, helper.wheels[1].SlotCount(0));
        Step(helper); // step 256: level 0 wraps
        Assert.Equal(0, helper.wheels[1].SlotCount(0));
        // At 5120 ms there are 880 ms left, and 880 / 20 is slot 44.
        Assert.Equal(1, helper.wheels[0].SlotCount(44));

        for (step = 257; step <= 400 && firedAt == 0; step++)
        {
            Step(helper);
        }

        // It fires at step 301, which is 6020 ms, the upper end of this range.
        Assert.InRange(firedAt * 20, 6000 - 20, 6000 + 20);
    }

    [Fact]
    public void A_zero_tick_advances_nothing()
    {
        var helper = NewHelper();
        int runs = 0;
        helper.add(0, 0, _ => ++runs);

        // Even a delay of 0 needs one full step, and no number of zero ticks adds up to one.
        for (int i = 0; i < 100; i++)
        {
            helper.tick(0f);
        }

        Assert.Equal(0, runs);
        Assert.Equal(0, helper.Now);
        Assert.Equal(1, helper.Count);
    }

    [Fact]
    public void Cancelling_a_timer_due_in_the_same_tick_from_an_earlier_handler_keeps_it_from_running()
    {
        var helper = NewHelper();
        var ran = new List<string>();
        // Declared ahead of the handlers, because the first one needs a number that only the
        // second add returns.
        int second = 0;
        helper.add(0, 0, _ =>
        {
            ran.Add("first");
            // Both timers are due in this tick, so the cancel works only if it is checked just
            // before each handler runs.
            helper.del(second);
            return 0;
        });
        second = helper.add(0, 0, _ =>
        {
            ran.Add("second");
            return 0;
        });

        Step(helper);
        // Ten more steps show that the cancelled timer is gone and not merely delayed.
        Step(helper, 10);

        Assert.Equal(new[] { "first" }, ran);
        Assert.Equal(0, helper.Count);
    }

    [Fact]
    public void A_handler_that_cancels_itself_is_discarded_whatever_it_returns()
    {
        var helper = NewHelper();
        int runs = 0;
        // Set before the add because the handler captures it. The handler runs only in a tick,
        // when sn already holds the real number.
        int sn = 0;
        sn = helper.add(0, 0, _ =>
        {
            runs++;
            helper.del(sn);
            // 20 would re-arm the timer and run it every second step, so a single run shows that
            // the cancel wins over the result.
            return 20;
        });

        Step(helper, 20);

        Assert.Equal(1, runs);
        Assert.Equal(0, helper.Count);
    }

    [Fact]
    public void A_timer_added_from_a_handler_never_runs_in_the_same_tick()
    {
        var helper = NewHelper();
        var ran = new List<string>();
        helper.add(0, 0, _ =>
        {
            ran.Add("outer");
            helper.add(0, 0, _ =>
            {
                ran.Add("inner");
                return 0;
            });
            return 0;
        });

        // All five steps are taken before the first handler runs, so the inner timer finds no step
        // left in this tick despite its delay of 0.
        helper.tick(0.1f); // five steps, one execution phase
        Assert.Equal(new[] { "outer" }, ran);

        Step(helper);
        Assert.Equal(new[] { "outer", "inner" }, ran);
    }

    [Fact]
    public void Timers_due_in_one_tick_fire_in_slot_order_then_insertion_order()
    {
        var helper = NewHelper();
        var order = new List<string>();
        TimerHandler Record(string name) => _ =>
        {
            order.Add(name);
            return 0;
        };
        // The slots are 2 for 45, 0 for 5, and 1 for both 25 and 39. The timers are added out of
        // order, so only slot order puts "a" first and "c" last.
        helper.add(45, 0, Record("c"));
        helper.add(5, 0, Record("a"));
        helper.add(25, 0, Record("b1"));
        helper.add(39, 0, Record("b2"));

        // 70 ms take three steps, which reach slots 0 to 2 in one tick.
        helper.tick(0.07f);

        Assert.Equal(new[] { "a", "b1", "b2", "c" }, order);
    }

    [Fact]
    public void Re_armed_timers_are_measured_from_the_end_of_a_long_frame()
    {
        var helper = NewHelper();
        int sn = helper.add(0, 0, _ => 100);

        helper.tick(0.1f); // fires at the first of five steps, re-armed after the fifth

        Assert.Equal(100, helper.Now);
        Assert.True(helper.TryGetTimer(sn, out var timer));
        // 100 ms from the end of the frame at 100 ms. Counted from the first step, at 20 ms, it
        // would be 120.
        Assert.Equal(200, timer.deadline);
    }

    [Fact]
    public void A_failing_handler_ends_the_tick_stays_counted_and_the_rest_run_next_tick()
    {
        var helper = NewHelper();
        var ran = new List<string>();
        int failing = helper.add(0, 0, _ => throw new InvalidOperationException("boom"));
        helper.add(0, 0, _ =>
        {
            ran.Add("after");
            return 0;
        });

        // The exception leaves tick, so the second timer, due in the same tick, has not run yet.
        var error = Assert.Throws<InvalidOperationException>(() => Step(helper));
        Assert.Equal("boom", error.Message);
        Assert.Empty(ran);
        // The failing timer returned no result and the other has not run, so neither has been
        // removed.
        Assert.Equal(2, helper.Count);

        // A zero tick takes no step but still runs what was left due. The failing handler is not
        // called again, or this line would throw.
        helper.tick(0f);
        Assert.Equal(new[] { "after" }, ran);
        Assert.Equal(1, helper.Count);

        // The failed timer stays in Count until it is deleted by number.
        helper.del(failing);
        Assert.Equal(0, helper.Count);
        Step(helper, 10);
        Assert.Equal(new[] { "after" }, ran);
    }

    [Fact]
    public void A_handler_that_re_initialises_its_helper_stops_the_tick_and_no_old_timer_runs()
    {
        var helper = NewHelper();
        var ran = new List<string>();
        helper.add(0, 0, _ =>
        {
            ran.Add("resetter");
            // Called in the middle of the tick, so the second timer, already due, must be dropped,
            // and the 20 returned below must not re-arm this one.
            helper.init();
            return 20;
        });
        helper.add(0, 0, _ =>
        {
            ran.Add("dropped");
            return 0;
        });

        Step(helper, 5);

        Assert.Equal(new[] { "resetter" }, ran);
        Assert.Equal(0, helper.Count);
        Assert.Equal(3, helper.add(0, 0, _ => 0)); // init keeps the serial counter
    }

    [Fact]
    public void Serial_numbers_start_at_1_and_del_ignores_numbers_that_are_not_live()
    {
        var helper = NewHelper();
        int first = helper.add(100, 0, _ => 0);
        int second = helper.add(100, 0, _ => 0);

        // Neither 99 nor -1 was handed out, and the second delete of first finds nothing, so Count
        // falls by one in all.
        helper.del(99);
        helper.del(-1);
        helper.del(first);
        helper.del(first);

        Assert.Equal((1, 2), (first, second));
        Assert.Equal(1, helper.Count);
    }

    [Fact]
    public void A_released_helper_refuses_to_tick_or_add_until_initialised_again()
    {
        var helper = NewHelper();
        helper.add(0, 0, _ => 0);

        helper.release();

        Assert.Equal(0, helper.Count);
        Assert.False(helper.IsInitialised);
        Assert.Throws<InvalidOperationException>(() => helper.tick(0.02f));
        Assert.Throws<InvalidOperationException>(() => helper.add(0, 0, _ => 0));
        // Unlike tick and add, del does nothing on a released helper instead of throwing.
        helper.del(1);

        helper.init();
        // The number is 2 because the counter survives both release and init, so a number from
        // before the release is not given out again.
        Assert.Equal(2, helper.add(0, 0, _ => 0));
        Step(helper);
        Assert.Equal(0, helper.Count);
    }

    /// <summary>
    /// NaN and infinity cannot be split into steps: infinity less one step is still infinity. A
    /// negative frame and one of 3600.5 s are refused too.
    /// </summary>
    public static TheoryData<float> RefusedTicks => new() { float.NaN, float.PositiveInfinity, -0.01f, 3600.5f };

    [Theory]
    [MemberData(nameof(RefusedTicks))]
    public void A_tick_that_cannot_be_counted_is_refused_and_changes_nothing(float elapsed)
    {
        var helper = NewHelper();
        // Leaves Now at 30 and the head at 1, so the checks below would notice a refused tick that
        // had changed either one before throwing.
        helper.tick(0.03f);

        Assert.Throws<ArgumentOutOfRangeException>(() => helper.tick(elapsed));

        Assert.Equal(30, helper.Now);
        Assert.Equal(1, helper.wheels![0].head);
    }

    [Fact]
    public void The_one_shot_form_calls_back_once_with_the_serial_number()
    {
        var helper = NewHelper();
        var calls = new List<int>();

        // This form takes a callback without a result, so nothing can re-arm the timer. 30 ms
        // falls in slot 1 and fires at step 2, and the remaining steps would show a repeat.
        int sn = helper.add(30, calls.Add);
        Step(helper, 10);

        Assert.Equal(new[] { sn }, calls);
        Assert.Equal(0, helper.Count);
    }

    [Fact]
    public void A_timer_keeps_its_cycle_until_its_handler_returns()
    {
        var helper = NewHelper();
        int sn = helper.add(100, 9, _ => 40);

        Assert.True(helper.TryGetTimer(sn, out var before));
        // 100 ms falls in slot 5, taken at step 6, so the handler runs exactly in the last of
        // these steps.
        Step(helper, 6);
        Assert.True(helper.TryGetTimer(sn, out var after));

        // Read after the firing and still 9, so TryGetTimer gives a snapshot that later changes do
        // not reach.
        Assert.Equal((sn, 9, 100), (before.sn, before.cycle, before.deadline));
        Assert.Equal(40, after.cycle);
        Assert.False(helper.TryGetTimer(sn + 1, out _));
    }

    [Fact]
    public void Entries_of_cancelled_timers_are_swept_once_they_outnumber_the_live_ones()
    {
        var helper = NewHelper();
        // 2,000,000 ms lies above level 1's range, so these timers go to level 2, and no tick runs
        // here to take them out.
        int live = helper.add(2_000_000, 0, _ => 0);
        var cancelled = Enumerable.Range(0, 5000).Select(_ => helper.add(2_000_000, 0, _ => 0)).ToList();
        // Counts the entries in all slots of all levels, including those of cancelled timers,
        // which Count leaves out.
        int Entries() => helper.wheels!.Sum(w => Enumerable.Range(0, 256).Sum(w.SlotCount));

        foreach (int sn in cancelled.Take(4000))
        {
            helper.del(sn);
        }

        // 4000 cancelled entries against 1001 live ones are still all in place, so outnumbering
        // alone has not started a sweep by this point.
        Assert.Equal(5001, Entries()); // skipped when reached, not searched for
        foreach (int sn in cancelled.Skip(4000))
        {
            helper.del(sn);
        }

        Assert.Equal(1, helper.Count);
        // Later cancels can leave entries behind after a sweep, so only a range is checked, not
        // the moment of the sweep.
        Assert.InRange(Entries(), 1, 1000);
        Assert.True(helper.TryGetTimer(live, out _));
    }

    [Fact]
    public void Many_timers_added_and_cancelled_in_any_order_keep_the_table_whole()
    {
        var helper = NewHelper();
        var random = new Random(99);
        var live = new HashSet<int>();
        for (int round = 0; round < 20000; round++)
        {
            // Adds in two of three rounds and cancels in the third, so the table keeps growing
            // while holes open at random places. An empty set forces an add, as there is nothing
            // to pick from.
            if (live.Count == 0 || random.Next(3) > 0)
            {
                live.Add(helper.add(random.Next(0, 100000), 0, _ => 0));
            }
            else
            {
                int victim = live.ElementAt(random.Next(live.Count));
                helper.del(victim);
                live.Remove(victim);
            }
        }

        Assert.Equal(live.Count, helper.Count);
        Assert.All(live, sn => Assert.True(helper.TryGetTimer(sn, out _)));
        // nextSn is the last number handed out, so this covers each number ever given and checks
        // that the cancelled ones are no longer found.
        Assert.All(Enumerable.Range(1, helper.nextSn).Where(sn => !live.Contains(sn)), sn => Assert.False(helper.TryGetTimer(sn, out _)));
    }
}
