using Kelo.Framework.Events;
using Kelo.Framework.References;
using Kelo.Lua.Binding;

namespace Kelo;

/// <summary>
/// The record that carries a script event over the event bus. Every script event travels under the one id
/// <see cref="EventId"/>; scripts tell their events apart by <see cref="EventType"/>.
/// </summary>
[LuaExport]
public sealed class LuaSendEventArgs : GameEventArgs
{
    /// <summary>The bus id of script events: the hash code of this record type, the same for the whole run.</summary>
    public static readonly int EventId = typeof(LuaSendEventArgs).GetHashCode();

    public LuaSendEventArgs()
    {
        EventType = -1;
    }

    public override int Id => EventId;

    /// <summary>The script-level event code; -1 when cleared.</summary>
    public int EventType { get; private set; }

    /// <summary>The payload; null when cleared. Copy it in the handler: the record is recycled after delivery.</summary>
    public object? UserData { get; private set; }

    /// <summary>A record from the reference pool carrying <paramref name="eventtype"/> and <paramref name="param"/>.</summary>
    public static LuaSendEventArgs Create(int eventtype, object? param)
    {
        var record = ReferencePool.Acquire<LuaSendEventArgs>();
        record.EventType = eventtype;
        record.UserData = param;
        return record;
    }

    public override void Clear()
    {
        EventType = -1;
        UserData = null;
    }
}
