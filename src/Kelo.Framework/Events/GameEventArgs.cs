using Kelo.Framework.References;

namespace Kelo.Framework.Events;

/// <summary>
/// The base of every record fired on the event bus. A record lives in the <see cref="ReferencePool"/>
/// between uses; the bus returns it there once its handlers have run.
/// </summary>
/// <remarks>
/// A record type gives itself an id once per run, by convention
/// <c>public static readonly int EventId = typeof(MyEventArgs).GetHashCode();</c>, and returns it from <see cref="Id"/>.
/// The id is constant within a run and differs between runs, so it is read at run time, never stored.
/// </remarks>
public abstract class GameEventArgs : EventArgs, IReference
{
    /// <summary>The bus id of this kind of event.</summary>
    public abstract int Id { get; }

    /// <inheritdoc />
    public abstract void Clear();
}
