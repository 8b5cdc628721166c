using System.Collections.Concurrent;

namespace Kelo.Engine.Scene;

// Work posted from other threads, run on the main thread at the start of UpdateComponents.
public sealed partial class World
{
    private readonly ConcurrentQueue<(SendOrPostCallback Callback, object? State)> _posted = new();
    private FrameSynchronizationContext? _synchronizationContext;

    /// <summary>
    /// A synchronization context whose posts run on this world's thread at the start of the next
    /// <see cref="UpdateComponents"/>. Install it on the main thread so that <c>await</c> continuations
    /// come back to the frame.
    /// </summary>
    public SynchronizationContext SynchronizationContext => _synchronizationContext ??= new FrameSynchronizationContext(this);

    /// <summary>Work waiting to run on the main thread.</summary>
    public int PostedCount => _posted.Count;

    /// <summary>Queues work for the main thread (callable from any thread).</summary>
    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        _posted.Enqueue((static state => ((Action)state!)(), action));
    }

    /// <summary>Queues a callback with its state for the main thread (callable from any thread).</summary>
    public void Post(SendOrPostCallback callback, object? state)
    {
        ArgumentNullException.ThrowIfNull(callback);
        _posted.Enqueue((callback, state));
    }

    /// <summary>
    /// Runs the work posted before this call, in posting order; work posted while it runs waits for the next
    /// frame, so a callback that posts again cannot hold the frame. A failing callback is logged.
    /// </summary>
    public void RunPosted()
    {
        AssertMainThread();
        if (_posted.IsEmpty)
        {
            return;
        }

        int count = _posted.Count;
        for (int i = 0; i < count && _posted.TryDequeue(out var item); i++)
        {
            try
            {
                item.Callback(item.State);
            }
            catch (Exception ex)
            {
                Diagnostics.EngineLog.Exception(ex, "Posted work");
            }
        }
    }

    /// <summary>
    /// Delivers a text message to the method <paramref name="methodName"/> of the active scene object named
    /// <paramref name="objectName"/>, on the main thread at the next <see cref="UpdateComponents"/> (callable
    /// from any thread: the platform's native layer sends its messages this way). A missing object or
    /// receiver is logged as a warning.
    /// </summary>
    public void PostMessage(string objectName, string methodName, string? message)
    {
        ArgumentException.ThrowIfNullOrEmpty(objectName);
        ArgumentException.ThrowIfNullOrEmpty(methodName);
        Post(() =>
        {
            GameObject? target = Find(objectName);
            if (target is null)
            {
                Diagnostics.EngineLog.Warning("Message {0} for '{1}' dropped: no active object of that name.", methodName, objectName);
                return;
            }

            if (!target.SendMessage(methodName, message))
            {
                Diagnostics.EngineLog.Warning("Message {0} for '{1}' dropped: no component receives it.", methodName, objectName);
            }
        });
    }

    private sealed class FrameSynchronizationContext : SynchronizationContext
    {
        private readonly World _world;

        public FrameSynchronizationContext(World world)
        {
            _world = world;
        }

        public override void Post(SendOrPostCallback d, object? state) => _world.Post(d, state);

        public override void Send(SendOrPostCallback d, object? state)
        {
            if (Environment.CurrentManagedThreadId == _world.OwnerThreadId)
            {
                d(state);
                return;
            }

            throw new NotSupportedException("Blocking on the main thread stalls the frame; post the work instead.");
        }

        public override SynchronizationContext CreateCopy() => this;
    }
}
