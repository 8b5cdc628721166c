/*
 * Hands a delegate's result unchanged to the routine's wait check.
 */
namespace Kelo.Engine.Routines;

/// <summary>Waits while the condition is true.</summary>
public sealed class WaitWhile : CustomYield
{
    private readonly Func<bool> _condition;

    public WaitWhile(Func<bool> condition)
    {
        _condition = condition ?? throw new ArgumentNullException(nameof(condition));
    }

    /// <summary>
    /// If already false, the routine may resume within the yield's own frame.
    /// </summary>
    public override bool KeepWaiting => _condition();
}
