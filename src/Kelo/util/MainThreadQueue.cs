using System.Collections.Concurrent;

namespace Kelo;

/// <summary>
/// Work handed from other threads to the main thread when no world's frame is there to take it (tools,
/// tests, a loop of one's own). Any thread may <see cref="Post"/>; the loop's owner calls
/// <see cref="RunPending"/> once per round on its main thread. Inside the game, completions go through the
/// world's own posted work instead (see <see cref="ToolsServices.CaptureMainThreadPoster"/>).
/// </summary>
/// <remarks>
/// <see cref="RunPending"/> runs only what was queued before it started, so work that posts more work
/// cannot keep a frame from ending. An exception from an action is not caught: it reaches the caller of
/// <see cref="RunPending"/>, and the actions behind it stay queued for the next call.
/// </remarks>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> _pending = new();

    /// <summary>Number of actions waiting.</summary>
    public int Count => _pending.Count;

    /// <summary>Queues <paramref name="action"/> to run on the main thread at the next drain. Thread-safe.</summary>
    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        _pending.Enqueue(action);
    }

    /// <summary>Runs the actions queued before this call, in the order they were posted. Returns how many ran.</summary>
    public int RunPending()
    {
        int budget = _pending.Count;
        int ran = 0;
        while (ran < budget && _pending.TryDequeue(out var action))
        {
            ran++;
            action();
        }

        return ran;
    }
}
