using Kelo.Framework.Procedures;
using Kelo.Framework.StateMachines;

namespace Kelo;

/// <summary>
/// Starts the game's scripts: entering runs the main module and its global "ClientInit"; the first update hands
/// over to <see cref="ProcedureLua"/>.
/// </summary>
public sealed class ProcedurePreload : ProcedureBase
{
    protected override void OnEnter(Fsm<ProcedureManager> fsm)
    {
        base.OnEnter(fsm);
        PreloadResources();
    }

    protected override void OnUpdate(Fsm<ProcedureManager> fsm, float elapseSeconds, float realElapseSeconds)
    {
        base.OnUpdate(fsm, elapseSeconds, realElapseSeconds);
        ChangeState<ProcedureLua>(fsm);
    }

    private static void PreloadResources()
    {
        var lua = Game.Lua ?? throw new InvalidOperationException("The Lua component is not registered.");
        lua.Initialize();
    }
}
