/*
 * Checks that work handed to a world from other threads, or by an await, waits in a queue and runs
 * during a later Step on the thread that calls it. The tests post first, confirm that nothing has
 * run, then step and inspect the result and the number of posts left.
 */
using Kelo.Engine.Scene;

namespace Kelo.Engine.Tests.Scene;

public sealed class PostingTests
{
    private readonly TestWorld _t = new();

    [Fact]
    public void Work_posted_from_other_threads_runs_on_the_main_thread_in_order_at_update()
    {
        int mainThread = Environment.CurrentManagedThreadId;
        var seen = new List<(int Value, int Thread)>();
        var workers = Enumerable.Range(0, 4).Select(w => new Thread(() =>
        {
            for (int i = 0; i < 50; i++)
            {
                // Packs worker and sequence into one number: worker 2, item 7 gives 2007, which
                // the check splits with / 1000 and % 1000.
                int value = w * 1000 + i;
                // The list has no lock; it relies on the posted actions all running on the main
                // thread.
                _t.World.Post(() => seen.Add((value, Environment.CurrentManagedThreadId)));
            }
        })).ToList();
        workers.ForEach(w => w.Start());
        workers.ForEach(w => w.Join());
        Assert.Empty(seen);

        _t.Step();

        Assert.Equal(200, seen.Count);
        Assert.All(seen, s => Assert.Equal(mainThread, s.Thread));
        for (int w = 0; w < 4; w++)
        {
            var ofWorker = seen.Where(s => s.Value / 1000 == w).Select(s => s.Value % 1000).ToList();
            // Order is required only within one worker, as posts from different threads may
            // interleave.
            Assert.Equal(Enumerable.Range(0, 50), ofWorker);
        }
    }

    [Fact]
    public void Work_posted_while_draining_waits_for_the_next_frame()
    {
        int runs = 0;
        void Again()
        {
            runs++;
            // Posts itself again during the drain. If the drain also took new work, the first Step
            // would never end; instead each Step runs it once and leaves one post waiting.
            _t.World.Post(Again);
        }

        _t.World.Post(Again);
        _t.Step();
        _t.Step();
        Assert.Equal(2, runs);
        Assert.Equal(1, _t.World.PostedCount);
    }

    [Fact]
    public void An_await_continuation_returns_through_the_frame_context()
    {
        var gate = new TaskCompletionSource();
        bool continued = false;
        SynchronizationContext? previous = SynchronizationContext.Current;
        // An await captures the context that is current when it suspends, so this must be in place
        // before Continue is called.
        SynchronizationContext.SetSynchronizationContext(_t.World.SynchronizationContext);
        Task waiter;
        try
        {
            waiter = Continue();
        }
        finally
        {
            // Restored before the gate opens: with the world's context still current, SetResult
            // could run the continuation inline instead of posting it.
            SynchronizationContext.SetSynchronizationContext(previous);
        }

        gate.SetResult();
        Assert.False(continued);
        Assert.Equal(1, _t.World.PostedCount);

        _t.Step();
        Assert.True(continued);
        Assert.True(waiter.IsCompletedSuccessfully);

        async Task Continue()
        {
            await gate.Task;
            continued = true;
        }
    }
}
