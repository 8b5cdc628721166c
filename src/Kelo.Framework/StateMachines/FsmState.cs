namespace Kelo.Framework.StateMachines;

/// <summary>
/// One state of a <see cref="Fsm{TOwner}"/>. Each state type appears once per machine.
/// </summary>
/// <remarks>
/// Order: <see cref="OnInit"/> once when the machine is made; <see cref="OnEnter"/> when the state becomes current;
/// <see cref="OnUpdate"/> every frame while it is current; <see cref="OnLeave"/> when another state becomes current
/// (flag false) or the machine shuts down (flag true); <see cref="OnDestroy"/> when the machine is destroyed.
/// </remarks>
public abstract class FsmState<TOwner> where TOwner : class
{
    protected internal virtual void OnInit(Fsm<TOwner> fsm)
    {
    }

    protected internal virtual void OnEnter(Fsm<TOwner> fsm)
    {
    }

    /// <param name="fsm">The machine.</param>
    /// <param name="elapseSeconds">Game seconds of this frame (scaled by the game speed).</param>
    /// <param name="realElapseSeconds">Real seconds of this frame.</param>
    protected internal virtual void OnUpdate(Fsm<TOwner> fsm, float elapseSeconds, float realElapseSeconds)
    {
    }

    /// <param name="fsm">The machine.</param>
    /// <param name="isShutdown">True when the machine shuts down, false on a change of state.</param>
    protected internal virtual void OnLeave(Fsm<TOwner> fsm, bool isShutdown)
    {
    }

    protected internal virtual void OnDestroy(Fsm<TOwner> fsm)
    {
    }

    /// <summary>Leaves this state and enters <typeparamref name="TState"/> before returning.</summary>
    protected void ChangeState<TState>(Fsm<TOwner> fsm) where TState : FsmState<TOwner>
    {
        ArgumentNullException.ThrowIfNull(fsm);
        fsm.ChangeState<TState>();
    }

    /// <summary>Leaves this state and enters the state of type <paramref name="stateType"/> before returning.</summary>
    protected void ChangeState(Fsm<TOwner> fsm, Type stateType)
    {
        ArgumentNullException.ThrowIfNull(fsm);
        fsm.ChangeState(stateType);
    }
}
