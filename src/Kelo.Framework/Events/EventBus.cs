using Kelo.Framework.Logging;
using Kelo.Framework.References;

namespace Kelo.Framework.Events;

/// <summary>
/// Handlers subscribed by 32-bit event id, and a queue of fired events delivered once per frame.
/// </summary>
/// <remarks>
/// Threads: <see cref="Fire"/> may be called from any thread; it only enqueues, under the bus's one lock.
/// Everything else (subscribing, <see cref="FireNow"/>, <see cref="Update"/>) runs on the main thread.
/// Order: <see cref="Update"/> takes the whole queue as it stands, then delivers it in firing order, each event
/// to its id's handlers in subscription order, and releases each record to the reference pool after its handlers
/// ran. Events fired while delivering (by a handler or by another thread) wait for the next update.
/// A handler that throws is logged as an error; the other handlers and events are still delivered.
/// </remarks>
public sealed class EventBus
{
    private readonly object _queueLock = new();
    private readonly Dictionary<int, EventHandler<GameEventArgs>[]> _handlers = new();
    private Queue<QueuedEvent> _incoming = new();
    private Queue<QueuedEvent> _delivering = new();
    private bool _isDelivering;

    /// <summary>Number of queued events not yet delivered.</summary>
    public int Count
    {
        get
        {
            lock (_queueLock)
            {
                return _incoming.Count;
            }
        }
    }

    /// <summary>Number of handlers subscribed to <paramref name="id"/>.</summary>
    public int HandlerCount(int id) => _handlers.TryGetValue(id, out var list) ? list.Length : 0;

    /// <summary>Whether <paramref name="handler"/> is subscribed to <paramref name="id"/>.</summary>
    public bool Check(int id, EventHandler<GameEventArgs> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        return _handlers.TryGetValue(id, out var list) && Array.IndexOf(list, handler) >= 0;
    }

    /// <summary>Subscribes <paramref name="handler"/> to <paramref name="id"/>.</summary>
    /// <exception cref="InvalidOperationException">The handler is already subscribed to that id.</exception>
    public void Subscribe(int id, EventHandler<GameEventArgs> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        var list = _handlers.TryGetValue(id, out var current) ? current : Array.Empty<EventHandler<GameEventArgs>>();
        if (Array.IndexOf(list, handler) >= 0)
        {
            throw new InvalidOperationException($"The handler is already subscribed to event {id}.");
        }

        // A new array each time: a delivery in progress keeps iterating the list it started with.
        var grown = new EventHandler<GameEventArgs>[list.Length + 1];
        list.CopyTo(grown, 0);
        grown[^1] = handler;
        _handlers[id] = grown;
    }

    /// <summary>Unsubscribes <paramref name="handler"/> from <paramref name="id"/>; false when it was not subscribed.</summary>
    public bool Unsubscribe(int id, EventHandler<GameEventArgs> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        if (!_handlers.TryGetValue(id, out var list))
        {
            return false;
        }

        var index = Array.IndexOf(list, handler);
        if (index < 0)
        {
            return false;
        }

        if (list.Length == 1)
        {
            _handlers.Remove(id);
            return true;
        }

        var shrunk = new EventHandler<GameEventArgs>[list.Length - 1];
        Array.Copy(list, 0, shrunk, 0, index);
        Array.Copy(list, index + 1, shrunk, index, list.Length - index - 1);
        _handlers[id] = shrunk;
        return true;
    }

    /// <summary>Queues <paramref name="e"/> for delivery at the next <see cref="Update"/>. Safe from any thread.</summary>
    public void Fire(object? sender, GameEventArgs e)
    {
        ArgumentNullException.ThrowIfNull(e);
        lock (_queueLock)
        {
            _incoming.Enqueue(new QueuedEvent(sender, e));
        }
    }

    /// <summary>Delivers <paramref name="e"/> at once, then releases it to the reference pool. Main thread only.</summary>
    public void FireNow(object? sender, GameEventArgs e)
    {
        ArgumentNullException.ThrowIfNull(e);
        Deliver(sender, e);
    }

    /// <summary>Delivers every event queued before this call. Main thread only.</summary>
    /// <exception cref="InvalidOperationException">Called from a handler while the bus is delivering.</exception>
    public void Update()
    {
        if (_isDelivering)
        {
            throw new InvalidOperationException("The event bus is already delivering; a handler can not run its update.");
        }

        lock (_queueLock)
        {
            (_incoming, _delivering) = (_delivering, _incoming);
        }

        _isDelivering = true;
        try
        {
            while (_delivering.TryDequeue(out var queued))
            {
                Deliver(queued.Sender, queued.Args);
            }
        }
        finally
        {
            _isDelivering = false;
        }
    }

    /// <summary>Drops every queued event (their records go back to the pool) and every subscription.</summary>
    public void Shutdown()
    {
        lock (_queueLock)
        {
            while (_incoming.TryDequeue(out var queued))
            {
                ReferencePool.Release(queued.Args);
            }
        }

        while (_delivering.TryDequeue(out var queued))
        {
            ReferencePool.Release(queued.Args);
        }

        _handlers.Clear();
    }

    private void Deliver(object? sender, GameEventArgs e)
    {
        try
        {
            if (_handlers.TryGetValue(e.Id, out var list))
            {
                foreach (var handler in list)
                {
                    try
                    {
                        handler(sender, e);
                    }
                    catch (Exception exception)
                    {
                        Log.Error("Event handler of event '{0}' ({1}) failed: {2}", e.GetType().Name, e.Id, exception);
                    }
                }
            }
        }
        finally
        {
            ReferencePool.Release(e);
        }
    }

    private readonly record struct QueuedEvent(object? Sender, GameEventArgs Args);
}
