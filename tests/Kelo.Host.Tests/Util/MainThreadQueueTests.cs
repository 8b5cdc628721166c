/*
 * Checks the queue that takes actions from any thread and runs them on the thread that calls
 * RunPending. A drain runs what was waiting when it began and returns how many actions it ran.
 */
namespace Kelo.Host.Tests.Util;

public class MainThreadQueueTests
{
    [Fact]
    public void Posts_from_many_threads_all_run_once_on_the_draining_thread()
    {
        var queue = new MainThreadQueue();
        int drainer = Environment.CurrentManagedThreadId;
        var ran = new List<int>();
        var threads = new HashSet<int>();

        // Parallel.For returns only when every post is done, so one drain sees all 1000. The
        // unsynchronised list and set suffice because the actions run later, on one thread.
        Parallel.For(0, 1000, i => queue.Post(() =>
        {
            ran.Add(i);
            threads.Add(Environment.CurrentManagedThreadId);
        }));

        Assert.Equal(1000, queue.RunPending());
        // Threads post in no fixed order, so the numbers are sorted before comparing.
        Assert.Equal(Enumerable.Range(0, 1000), ran.Order());
        Assert.Equal(new[] { drainer }, threads);
        Assert.Equal(0, queue.RunPending());
    }

    [Fact]
    public void Work_posted_while_draining_waits_for_the_next_drain()
    {
        var queue = new MainThreadQueue();
        var order = new List<string>();
        queue.Post(() =>
        {
            order.Add("first");
            queue.Post(() => order.Add("posted by first"));
        });
        queue.Post(() => order.Add("second"));

        Assert.Equal(2, queue.RunPending());
        Assert.Equal(new[] { "first", "second" }, order);
        Assert.Equal(1, queue.RunPending());
        Assert.Equal("posted by first", order[^1]);
    }

    [Fact]
    public void A_failing_action_reaches_the_caller_and_the_rest_run_next_time()
    {
        var queue = new MainThreadQueue();
        var order = new List<string>();
        queue.Post(() => throw new InvalidOperationException("boom"));
        queue.Post(() => order.Add("after"));

        Assert.Throws<InvalidOperationException>(() => queue.RunPending());
        Assert.Empty(order);

        // The throw ended the drain, yet the failed action is gone from the queue: the count is 1,
        // not 2.
        Assert.Equal(1, queue.RunPending());
        Assert.Equal(new[] { "after" }, order);
    }
}
