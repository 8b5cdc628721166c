using Kelo.Framework.Components;
using Kelo.Framework.Logging;
using Kelo.Framework.StateMachines;

namespace Kelo.Framework.Procedures;

/// <summary>
/// The start-up state machine as a framework component. The scene gives it its procedures and the entrance
/// procedure with <see cref="SetProcedures"/> before the component starts.
/// </summary>
/// <remarks>
/// Order: at Start the procedure machine is made in the state-machine manager (every procedure's init hook runs);
/// in the next framework phase (step 2 of <see cref="FrameworkUpdateOrder"/>) the entrance procedure is entered;
/// from the frame after that the current procedure updates in step 1. By then every component of the boot scene has
/// started, so the game's registry is complete when the entrance procedure is entered. At shut-down the current
/// procedure leaves with the shutdown flag set and every procedure is destroyed.
/// </remarks>
public sealed class ProcedureComponent : FrameworkComponent
{
    private readonly List<ProcedureState> _procedures = new();
    private Type? _entranceProcedure;
    private bool _entrancePending;

    /// <summary>The manager behind the component.</summary>
    public ProcedureManager Manager { get; } = new();

    /// <summary>The procedure entered first, or null while none is set.</summary>
    public Type? EntranceProcedure => _entranceProcedure;

    /// <summary>The procedures the scene gave, in order.</summary>
    public IReadOnlyList<ProcedureState> AvailableProcedures => _procedures;

    public ProcedureState? CurrentProcedure => Manager.CurrentProcedure;

    /// <summary>Game seconds since the current procedure was entered.</summary>
    public float CurrentProcedureTime => Manager.CurrentProcedureTime;

    /// <summary>Sets the procedures and the entrance; must happen before the component starts.</summary>
    /// <exception cref="ArgumentException">The entrance is not one of the procedures.</exception>
    public void SetProcedures(Type entranceProcedure, params ProcedureState[] procedures)
    {
        ArgumentNullException.ThrowIfNull(entranceProcedure);
        ArgumentNullException.ThrowIfNull(procedures);
        if (Manager.Fsm is not null)
        {
            throw new InvalidOperationException("The procedures are fixed once the procedure component has started.");
        }

        if (!procedures.Any(procedure => procedure?.GetType() == entranceProcedure))
        {
            throw new ArgumentException($"The entrance procedure '{entranceProcedure.FullName}' is not among the procedures.", nameof(entranceProcedure));
        }

        _procedures.Clear();
        _procedures.AddRange(procedures);
        _entranceProcedure = entranceProcedure;
    }

    public bool HasProcedure<TProcedure>() where TProcedure : ProcedureState => Manager.Fsm is not null && Manager.HasProcedure<TProcedure>();

    public TProcedure? GetProcedure<TProcedure>() where TProcedure : ProcedureState
        => Manager.Fsm is null ? null : Manager.GetProcedure<TProcedure>();

    protected override void Start()
    {
        base.Start();
        if (_entranceProcedure is null)
        {
            Log.Warning("The procedure component has no procedures; no start-up procedure will run.");
            return;
        }

        var fsm = ComponentDirectory?.GetComponent<FsmComponent>()
            ?? throw new InvalidOperationException("The procedure component needs a state-machine component in the scene.");
        Manager.Initialize(fsm.Manager, _procedures.ToArray());
        _entrancePending = true;
    }

    internal override void FrameworkUpdate(float elapseSeconds, float realElapseSeconds)
    {
        if (!_entrancePending)
        {
            return;
        }

        _entrancePending = false;
        Manager.StartProcedure(_entranceProcedure!);
    }

    internal override void FrameworkShutdown()
    {
        _entrancePending = false;
        Manager.Shutdown();
    }
}
