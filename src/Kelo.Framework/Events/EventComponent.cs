using Kelo.Framework.Components;

namespace Kelo.Framework.Events;

/// <summary>
/// The event bus as a framework component; see <see cref="EventBus"/> for threads and delivery order.
/// Queued events are delivered in step 6 of <see cref="FrameworkUpdateOrder"/>.
/// </summary>
public sealed class EventComponent : FrameworkComponent
{
    private readonly EventBus _bus = new();

    /// <summary>Number of queued events not yet delivered.</summary>
    public int EventCount => _bus.Count;

    public int EventHandlerCount(int id) => _bus.HandlerCount(id);

    public bool Check(int id, EventHandler<GameEventArgs> handler) => _bus.Check(id, handler);

    /// <summary>Subscribes on the main thread; Debug builds throw when called from another.</summary>
    public void Subscribe(int id, EventHandler<GameEventArgs> handler)
    {
        World.AssertMainThread();
        _bus.Subscribe(id, handler);
    }

    /// <summary>Unsubscribes on the main thread; Debug builds throw when called from another.</summary>
    public bool Unsubscribe(int id, EventHandler<GameEventArgs> handler)
    {
        World.AssertMainThread();
        return _bus.Unsubscribe(id, handler);
    }

    /// <summary>Queues the event for the next delivery; safe from any thread.</summary>
    public void Fire(object? sender, GameEventArgs e) => _bus.Fire(sender, e);

    /// <summary>Delivers the event at once, on the main thread; Debug builds throw when called from another.</summary>
    public void FireNow(object? sender, GameEventArgs e)
    {
        World.AssertMainThread();
        _bus.FireNow(sender, e);
    }

    internal override void FrameworkUpdate(float elapseSeconds, float realElapseSeconds) => _bus.Update();

    internal override void FrameworkShutdown() => _bus.Shutdown();
}
