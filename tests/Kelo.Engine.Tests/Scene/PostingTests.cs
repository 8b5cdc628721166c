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
                int value = w * 1000 + i;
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
            _t.World.Post(Again);
        }

        _t.World.Post(Again);
        _t.Step();
        _t.Step();
        Assert.Equal(2, runs);
        Assert.Equal(1, _t.World.PostedCount);
    }

    [Fact]
    public async Task An_await_continuation_returns_through_the_frame_context()
    {
        SynchronizationContext? previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(_t.World.SynchronizationContext);
        try
        {
            var gate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            bool continued = false;
            Task waiter = Continue();
            _ = Task.Run(gate.SetResult);
            await gate.Task.ConfigureAwait(false);
            SpinWait.SpinUntil(() => _t.World.PostedCount > 0, TimeSpan.FromSeconds(10));
            Assert.False(continued);

            _t.World.BindToCurrentThread();
            _t.World.RunPosted();
            Assert.True(continued);
            await waiter.ConfigureAwait(false);

            async Task Continue()
            {
                await gate.Task;
                continued = true;
            }
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous);
        }
    }
}
