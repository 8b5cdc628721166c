using Kelo.Framework.Procedures;

namespace Kelo;

/// <summary>The base of the game's boot procedures; it adds nothing to the framework's procedure.</summary>
public abstract class ProcedureBase : ProcedureState
{
}
