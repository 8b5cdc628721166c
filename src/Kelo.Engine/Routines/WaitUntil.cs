/*
 * Holds a routine on a delegate that is first polled after the yield.
 */
namespace Kelo.Engine.Routines;

/// <summary>Waits until the condition is true.</summary>
public sealed class WaitUntil : CustomYield
{
    private readonly Func<bool> _condition;

    public WaitUntil(Func<bool> condition)
    {
        _condition = condition ?? throw new ArgumentNullException(nameof(condition));
    }

    /// <summary>
    /// A condition that throws is logged and ends the routine.
    /// </summary>
    public override bool KeepWaiting => !_condition();
}
