using Kelo.Framework.Procedures;
using Kelo.Framework.StateMachines;
using Kelo.Lua;
using Kelo.Lua.Binding;

namespace Kelo;

/// <summary>
/// The state the game runs in once booted. It forwards its hooks to the globals "ClientEnter"(procedure, state
/// machine), "ClientUpdate"(state machine, game seconds, real seconds), "ClientLeave"(state machine, shutdown
/// flag) and "ClientDestroy"(), so the game's top-level flow is written in Lua.
/// </summary>
/// <remarks>
/// The four globals are looked up at an enter until "ClientEnter" has been found once; from then on the handles
/// found at that time are kept (empty ones included) until the procedure is destroyed, so later redefinitions of
/// the globals have no effect. The Lua side sees a leave before the framework does.
/// </remarks>
[LuaExport]
public sealed class ProcedureLua : ProcedureBase
{
    private bool isEntered;
    private LuaFunc? luaOnEnter;
    private LuaFunc? luaOnLeave;
    private LuaFunc? luaOnUpdate;
    private LuaFunc? luaonDestroy;

    /// <summary>Leaves and re-enters the Lua procedure: "ClientLeave"(fsm, false), then "ClientEnter" again.</summary>
    public void ChangeLuaState(Fsm<ProcedureManager> fsm)
    {
        ArgumentNullException.ThrowIfNull(fsm);
        fsm.ChangeState<ProcedureLua>();
    }

    protected override void OnEnter(Fsm<ProcedureManager> fsm)
    {
        base.OnEnter(fsm);
        if (luaOnEnter is null)
        {
            // An earlier enter that found no "ClientEnter" may have kept the other three; look all up anew.
            luaOnUpdate?.Dispose();
            luaOnLeave?.Dispose();
            luaonDestroy?.Dispose();
            luaOnEnter = Global("ClientEnter");
            luaOnUpdate = Global("ClientUpdate");
            luaOnLeave = Global("ClientLeave");
            luaonDestroy = Global("ClientDestroy");
            if (luaOnEnter is null)
            {
                isEntered = true;
                return;
            }
        }

        luaOnEnter.Invoke(this, fsm);
        isEntered = true;
    }

    protected override void OnUpdate(Fsm<ProcedureManager> fsm, float elapseSeconds, float realElapseSeconds)
    {
        base.OnUpdate(fsm, elapseSeconds, realElapseSeconds);
        if (isEntered && luaOnUpdate is not null) luaOnUpdate.Invoke(fsm, elapseSeconds, realElapseSeconds);
    }

    protected override void OnLeave(Fsm<ProcedureManager> fsm, bool isShutdown)
    {
        luaOnLeave?.Invoke(fsm, isShutdown);
        base.OnLeave(fsm, isShutdown);
        isEntered = false;
    }

    protected override void OnDestroy(Fsm<ProcedureManager> fsm)
    {
        try
        {
            luaonDestroy?.Invoke();
            base.OnDestroy(fsm);
        }
        finally
        {
            luaOnEnter?.Dispose();
            luaOnUpdate?.Dispose();
            luaOnLeave?.Dispose();
            luaonDestroy?.Dispose();
            luaOnEnter = luaOnUpdate = luaOnLeave = luaonDestroy = null;
        }
    }

    private static LuaFunc? Global(string name)
    {
        var env = Game.Lua?.Env;
        return env is not null && env.Globals.TryGetFunction(name, out var function) ? function : null;
    }
}
