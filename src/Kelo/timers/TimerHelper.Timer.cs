namespace Kelo;

public sealed partial class TimerHelper
{
    /// <summary>A snapshot of one live timer, as <see cref="TryGetTimer"/> finds it.</summary>
    /// <param name="sn">Serial number, the timer's id in its helper.</param>
    /// <param name="cycle">The value given at creation, then the last handler result; scheduling never reads it.</param>
    /// <param name="deadline">Absolute due time in milliseconds of the helper's clock.</param>
    /// <param name="handler">The work.</param>
    public readonly record struct Timer(int sn, int cycle, int deadline, TimerHandler handler);
}
