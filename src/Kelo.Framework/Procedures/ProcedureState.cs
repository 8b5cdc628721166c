using Kelo.Framework.StateMachines;

namespace Kelo.Framework.Procedures;

/// <summary>
/// The framework's base of a procedure: one state of the procedure manager's state machine.
/// The game derives its own procedure base from it.
/// </summary>
/// <remarks>
/// Order: init once when the procedure manager is initialised; enter when the procedure becomes current;
/// update every frame with game and real seconds; leave on a change (flag false) or at shut-down (flag true);
/// destroy when the manager is destroyed. A change of state leaves and enters on the caller's stack.
/// </remarks>
public abstract class ProcedureState : FsmState<ProcedureManager>
{
}
