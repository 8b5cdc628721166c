using Kelo.Framework.StateMachines;

namespace Kelo.Framework.Procedures;

/// <summary>
/// The start-up state machine: a fixed set of procedures, one of them entered first.
/// </summary>
public sealed class ProcedureManager
{
    /// <summary>The name of the procedure machine in the state-machine manager.</summary>
    public const string FsmName = "Procedure";

    private FsmManager? _fsmManager;
    private Fsm<ProcedureManager>? _fsm;

    /// <summary>The procedure machine, or null before <see cref="Initialize"/>.</summary>
    public Fsm<ProcedureManager>? Fsm => _fsm;

    public ProcedureState? CurrentProcedure => (ProcedureState?)_fsm?.CurrentState;

    /// <summary>Game seconds since the current procedure was entered.</summary>
    public float CurrentProcedureTime => _fsm?.CurrentStateTime ?? 0f;

    /// <summary>Makes the procedure machine in <paramref name="fsmManager"/>; every procedure's init hook runs here.</summary>
    /// <exception cref="InvalidOperationException">The manager is already initialised.</exception>
    public void Initialize(FsmManager fsmManager, params ProcedureState[] procedures)
    {
        ArgumentNullException.ThrowIfNull(fsmManager);
        if (_fsm is not null)
        {
            throw new InvalidOperationException("The procedure manager is already initialised.");
        }

        _fsmManager = fsmManager;
        _fsm = fsmManager.CreateFsm(FsmName, this, procedures);
    }

    /// <summary>Enters <typeparamref name="TProcedure"/> as the first procedure.</summary>
    public void StartProcedure<TProcedure>() where TProcedure : ProcedureState => StartProcedure(typeof(TProcedure));

    /// <summary>Enters the procedure of type <paramref name="procedureType"/> as the first procedure.</summary>
    public void StartProcedure(Type procedureType) => RequireFsm().Start(procedureType);

    public bool HasProcedure<TProcedure>() where TProcedure : ProcedureState => RequireFsm().HasState<TProcedure>();

    public bool HasProcedure(Type procedureType) => RequireFsm().HasState(procedureType);

    public TProcedure? GetProcedure<TProcedure>() where TProcedure : ProcedureState => RequireFsm().GetState<TProcedure>();

    public ProcedureState? GetProcedure(Type procedureType) => (ProcedureState?)RequireFsm().GetState(procedureType);

    /// <summary>Leaves the current procedure with the shutdown flag set, then destroys every procedure.</summary>
    public void Shutdown()
    {
        if (_fsmManager is not null && _fsm is not null)
        {
            _fsmManager.DestroyFsm<ProcedureManager>(FsmName);
        }

        _fsm = null;
        _fsmManager = null;
    }

    private Fsm<ProcedureManager> RequireFsm()
        => _fsm ?? throw new InvalidOperationException("The procedure manager is not initialised.");
}
