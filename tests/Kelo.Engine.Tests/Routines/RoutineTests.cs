/*
 * Tests when routines start, resume and stop in relation to the frames of a test world.
 * StartRoutine runs the body at once up to its first yield, and each Step then moves the world one
 * frame forward and resumes whatever is due. Many tests write to a shared journal whose routine
 * lines end in the frame number, so both order and timing can be compared. Others count ticks,
 * where a routine that yields null adds one at its start and one in each later frame.
 */
using System.Collections;
using Kelo.Engine.Routines;
using Kelo.Engine.Scene;
using Kelo.Engine.Tests.Scene;

namespace Kelo.Engine.Tests.Routines;

public sealed class RoutineTests : IDisposable
{
    private readonly List<string> _journal = new();
    private readonly TestWorld _t = new();
    private readonly Recorder _owner;

    public RoutineTests()
    {
        // The journal is static on Recorder, so it is set before the component is created.
        // Clearing it afterwards drops anything written during creation, and each test starts with
        // an empty list.
        Recorder.AmbientJournal = _journal;
        _owner = _t.Create("owner").AddComponent<Recorder>();
        _journal.Clear();
    }

    /// <summary>
    /// Takes the static journal away again, so recorders made by later tests do not write into this
    /// list.
    /// </summary>
    public void Dispose() => Recorder.AmbientJournal = null;

    /// <summary>
    /// Adds the frame number, as in "r1@2"; the recorder's own lines, such as "owner.Update", have
    /// none.
    /// </summary>
    private void Log(string line) => _journal.Add($"{line}@{_t.World.Time.FrameCount}");

    /// <summary>
    /// One step runs first, so the routine starts in frame 1. It resumes after Update in frame 2,
    /// then after LateUpdate of that same frame, and the null yielded at the end of the frame waits
    /// for frame 3.
    /// </summary>
    [Fact]
    public void Yield_null_resumes_once_per_frame_after_update_and_end_of_frame_after_late_update()
    {
        _t.Step();
        _journal.Clear();
        _owner.StartRoutine(Sequence());
        _t.Step();
        _t.Step();

        Assert.Equal(
            new[]
            {
                "r0@1",
                "owner.Update", "r1@2", "owner.LateUpdate", "eof@2",
                "owner.Update", "r2@3", "owner.LateUpdate",
            },
            _journal);

        IEnumerator Sequence()
        {
            Log("r0");
            yield return null;
            Log("r1");
            yield return WaitForEndOfFrame.Instance;
            Log("eof");
            yield return null;
            Log("r2");
        }
    }

    [Fact]
    public void A_routine_started_in_update_waits_for_the_next_frame_to_resume_from_null()
    {
        // Update runs before routines resume in a frame, so without a rule against it a routine
        // started here would resume in the same frame.
        _owner.OnUpdateAction = r =>
        {
            if (_t.World.Time.FrameCount == 1)
            {
                r.StartRoutine(Body());
            }
        };

        _t.Step();
        _t.Step();

        Assert.Contains("start@1", _journal);
        Assert.Contains("resumed@2", _journal);
        Assert.DoesNotContain("resumed@1", _journal);

        IEnumerator Body()
        {
            Log("start");
            yield return null;
            Log("resumed");
        }
    }

    /// <summary>
    /// Each step adds 0.1 s times the scale: at 0.5 that is 0.05 s, so 20 frames are needed.
    /// Waiting for 0.999 s instead of 1 keeps rounding in the sum from costing one more frame.
    /// </summary>
    [Theory]
    [InlineData(1.0f, 10)]
    [InlineData(0.5f, 20)]
    [InlineData(2.0f, 5)]
    public void Wait_for_seconds_counts_scaled_time(float timeScale, int expectedFrame)
    {
        _t.World.Time.TimeScale = timeScale;
        int? doneAt = null;
        _owner.StartRoutine(Wait());
        // The limit ends the loop if the wait never finishes; doneAt then stays null and the
        // assertion fails.
        for (int i = 0; i < 30 && doneAt is null; i++)
        {
            _t.Step(0.1);
        }

        Assert.Equal(expectedFrame, doneAt);

        IEnumerator Wait()
        {
            yield return new WaitForSeconds(0.999f);
            doneAt = _t.World.Time.FrameCount;
        }
    }

    /// <summary>
    /// Ten steps give 1 s of unscaled time, enough for the 0.5 s realtime wait, while the scaled
    /// wait gains nothing. Both waits follow the stepped time, so the test does not have to sleep.
    /// </summary>
    [Fact]
    public void Time_scale_zero_holds_scaled_waits_but_not_realtime_waits()
    {
        _t.World.Time.TimeScale = 0f;
        bool scaledDone = false;
        bool realDone = false;
        _owner.StartRoutine(Scaled());
        _owner.StartRoutine(Real());
        for (int i = 0; i < 10; i++)
        {
            _t.Step(0.1);
        }

        Assert.False(scaledDone);
        Assert.True(realDone);

        // The scaled wait still needs its full 0.5 s, as nothing was counted while the scale was
        // 0. Six steps give 0.6 s, one step to spare.
        _t.World.Time.TimeScale = 1f;
        for (int i = 0; i < 6; i++)
        {
            _t.Step(0.1);
        }

        Assert.True(scaledDone);

        IEnumerator Scaled()
        {
            yield return new WaitForSeconds(0.5f);
            scaledDone = true;
        }

        IEnumerator Real()
        {
            yield return new WaitForSecondsRealtime(0.5f);
            realDone = true;
        }
    }

    [Fact]
    public void Wait_for_zero_seconds_still_waits_for_the_next_frame()
    {
        _owner.StartRoutine(Body());
        Assert.Equal(new[] { "before@0" }, _journal);
        _t.Step();
        // The recorder's own callbacks share the journal, so they are filtered out before
        // comparing.
        Assert.Equal(new[] { "before@0", "after@1" }, _journal.Where(l => !l.StartsWith("owner.")));

        IEnumerator Body()
        {
            Log("before");
            yield return new WaitForSeconds(0f);
            Log("after");
        }
    }

    /// <summary>
    /// The inner enumerator starts and ends without costing a frame of its own: when it finishes in
    /// frame 1, the outer one goes on at once. Other starts in frame 1, yields twice and ends in
    /// frame 3, and the routine awaiting it continues in that same frame.
    /// </summary>
    [Fact]
    public void Nested_enumerators_run_in_place_and_a_yielded_routine_is_awaited()
    {
        _owner.StartRoutine(Outer());
        for (int i = 0; i < 6; i++)
        {
            _t.Step();
        }

        Assert.Equal(new[] { "outer@0", "inner@0", "inner@1", "outer-after-inner@1", "other@1", "other-done@3", "outer-done@3" },
            _journal.Where(l => !l.StartsWith("owner.")));

        IEnumerator Outer()
        {
            Log("outer");
            yield return Inner();
            Log("outer-after-inner");
            yield return _owner.StartRoutine(Other());
            Log("outer-done");
        }

        IEnumerator Inner()
        {
            Log("inner");
            yield return null;
            Log("inner");
        }

        IEnumerator Other()
        {
            Log("other");
            yield return null;
            yield return null;
            Log("other-done");
        }
    }

    [Fact]
    public void Stop_all_stops_every_routine_of_the_component_and_runs_finally_blocks()
    {
        var other = _t.Create("other").AddComponent<Recorder>();
        int ticks = 0;
        bool cleaned = false;
        _owner.StartRoutine(Forever());
        _owner.StartRoutine(Forever());
        Routine survivor = other.StartRoutine(Forever());
        _t.Step();
        // Three routines tick once at their start and once in the step, which makes 6. After the
        // stop only the survivor ticks, giving 7.
        Assert.Equal(6, ticks);

        _owner.StopAllRoutines();
        _t.Step();

        Assert.Equal(7, ticks);
        // The loops never end by themselves, so the finally block can only have run because
        // stopping disposes the enumerator.
        Assert.True(cleaned);
        Assert.True(survivor.IsRunning);
        Assert.Equal(1, _t.World.RunningRoutineCount);

        IEnumerator Forever()
        {
            try
            {
                while (true)
                {
                    ticks++;
                    yield return null;
                }
            }
            finally
            {
                cleaned = true;
            }
        }
    }

    [Fact]
    public void Stop_routine_by_handle_or_enumerator_and_from_inside_itself()
    {
        int a = 0;
        int b = 0;
        int c = 0;
        Routine first = _owner.StartRoutine(Count(() => a++));
        IEnumerator second = Count(() => b++);
        _owner.StartRoutine(second);
        // Declared before the assignment because the routine body reads the variable. The body
        // first runs during StartRoutine, when it is still null, so it yields once before using
        // the handle.
        Routine? self = null;
        self = _owner.StartRoutine(StopsItself());

        _t.Step();
        _owner.StopRoutine(first);
        _owner.StopRoutine(second);
        _t.Step();

        Assert.Equal((2, 2, 1), (a, b, c));
        Assert.False(self.IsRunning);

        IEnumerator Count(Action tick)
        {
            while (true)
            {
                tick();
                yield return null;
            }
        }

        IEnumerator StopsItself()
        {
            c++;
            yield return null;
            // Stopping does not interrupt the code that is running; the body goes on to its next
            // yield and is not resumed after it. If it were, c would be 101 instead of 1.
            _owner.StopRoutine(self);
            yield return null;
            c += 100;
        }
    }

    /// <summary>
    /// The first routine ticks at its start and in one step, then deactivation ends it for good:
    /// activating the object again does not bring it back. Starting a routine on an inactive object
    /// throws.
    /// </summary>
    [Fact]
    public void Deactivating_or_destroying_the_object_stops_its_routines()
    {
        int ticks = 0;
        _owner.StartRoutine(Forever());
        _t.Step();
        _owner.GameObject.SetActive(false);
        _t.Step();
        Assert.Equal(2, ticks);
        Assert.Throws<InvalidOperationException>(() => _owner.StartRoutine(Forever()));

        _owner.GameObject.SetActive(true);
        _owner.StartRoutine(Forever());
        // Destruction takes effect within the next step, not at this call. The new routine
        // therefore ticks at its start and once more in that step, raising the count from 2 to 4,
        // and is gone by the second step.
        EngineObject.Destroy(_owner.GameObject);
        _t.Step();
        _t.Step();
        Assert.Equal(4, ticks);
        Assert.Equal(0, _t.World.RunningRoutineCount);

        IEnumerator Forever()
        {
            while (true)
            {
                ticks++;
                yield return null;
            }
        }
    }

    /// <summary>
    /// Unlike deactivating the object, disabling the component leaves the routine alone: one tick
    /// at the start and two in the steps make 3.
    /// </summary>
    [Fact]
    public void Disabling_the_component_keeps_its_routines_running()
    {
        int ticks = 0;
        _owner.StartRoutine(Forever());
        _owner.Enabled = false;
        _t.Step();
        _t.Step();
        Assert.Equal(3, ticks);

        IEnumerator Forever()
        {
            while (true)
            {
                ticks++;
                yield return null;
            }
        }
    }

    /// <summary>
    /// The gate stays shut for two frames, during which the routine logs nothing. It opens before
    /// frame 3, and the task is completed before frame 4, so each wait ends in the first step after
    /// its condition holds.
    /// </summary>
    [Fact]
    public void Wait_until_and_task_waits_resume_when_their_condition_holds()
    {
        bool gate = false;
        var source = new TaskCompletionSource();
        _owner.StartRoutine(Body());
        _t.Step();
        _t.Step();
        Assert.DoesNotContain(_journal, l => !l.StartsWith("owner."));

        gate = true;
        _t.Step();
        // Completing the task does not run the routine here; it continues inside the following
        // step, which is why the line carries frame 4.
        source.SetResult();
        _t.Step();

        Assert.Equal(new[] { "gate@3", "task@4" }, _journal.Where(l => !l.StartsWith("owner.")));

        IEnumerator Body()
        {
            yield return new WaitUntil(() => gate);
            Log("gate");
            yield return source.Task;
            Log("task");
        }
    }
}
