namespace Kelo.Engine.Timing;

/// <summary>A clock that moves only when told to: tests and tools step it with chosen deltas.</summary>
public sealed class ManualFrameClock : IFrameClock
{
    private TimeSpan _elapsed;

    public ManualFrameClock(TimeSpan start = default)
    {
        _elapsed = start;
    }

    public TimeSpan Elapsed => _elapsed;

    /// <summary>Moves the clock forward; a negative step is refused.</summary>
    public void Advance(TimeSpan step)
    {
        if (step < TimeSpan.Zero)
        {
            throw new ArgumentOutOfRangeException(nameof(step), step, "A clock only moves forward.");
        }

        _elapsed += step;
    }

    /// <summary>Moves the clock forward by a number of seconds.</summary>
    public void Advance(double seconds) => Advance(TimeSpan.FromSeconds(seconds));
}
