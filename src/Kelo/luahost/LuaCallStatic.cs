using Kelo.Framework.Events;
using Kelo.Lua.Binding;

namespace Kelo;

/// <summary>The scripts' door to the event bus: subscribe, unsubscribe and fire script events.</summary>
[LuaExport]
public static class LuaCallStatic
{
    /// <summary>Subscribes <paramref name="handler"/> on the event bus for <paramref name="eventId"/>.</summary>
    public static void AddEvent(int eventId, EventHandler<GameEventArgs> handler) => Bus().Subscribe(eventId, handler);

    /// <summary>Unsubscribes <paramref name="handler"/> from <paramref name="eventId"/>.</summary>
    public static void RemoveEvent(int eventId, EventHandler<GameEventArgs> handler) => Bus().Unsubscribe(eventId, handler);

    /// <summary>Queues a script event: it is delivered at the bus's next dispatch, never during this call.</summary>
    public static void FireEvent(int eventType, object? sender, object? param) =>
        Bus().Fire(sender, LuaSendEventArgs.Create(eventType, param));

    private static EventComponent Bus() =>
        Game.Event ?? throw new InvalidOperationException("The event component is not registered.");
}
