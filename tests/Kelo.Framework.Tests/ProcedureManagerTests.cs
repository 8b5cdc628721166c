/*
 * Follows procedures, which are states of a machine owned by a ProcedureManager, from creation to
 * shutdown. Initialize hands them to an FsmManager, StartProcedure enters the first one, and after
 * that the FsmManager's Update drives them. Both test procedures write their hooks into a Trace of
 * their own, which the test compares at the end.
 */
using Kelo.Framework.Procedures;
using Kelo.Framework.StateMachines;

namespace Kelo.Framework.Tests;

public class ProcedureManagerTests
{
    private sealed class LaunchProcedure : ProcedureState
    {
        public List<string> Trace { get; } = new();

        protected internal override void OnInit(Fsm<ProcedureManager> procedureOwner) => Trace.Add("init");

        protected internal override void OnEnter(Fsm<ProcedureManager> procedureOwner) => Trace.Add("enter");

        protected internal override void OnUpdate(Fsm<ProcedureManager> procedureOwner, float elapseSeconds, float realElapseSeconds)
        {
            Trace.Add(FormattableString.Invariant($"update {elapseSeconds} {realElapseSeconds}"));
            // Decides on real seconds, not game seconds: the update with 0.5 stays here and the
            // one with 1 moves on to MainProcedure.
            if (realElapseSeconds > 0.9f)
            {
                ChangeState<MainProcedure>(procedureOwner);
            }
        }

        protected internal override void OnLeave(Fsm<ProcedureManager> procedureOwner, bool isShutdown) => Trace.Add("leave " + isShutdown);

        protected internal override void OnDestroy(Fsm<ProcedureManager> procedureOwner) => Trace.Add("destroy");
    }

    /// <summary>
    /// Doesn't override OnInit or OnUpdate, so its trace starts at "enter".
    /// </summary>
    private sealed class MainProcedure : ProcedureState
    {
        public List<string> Trace { get; } = new();

        protected internal override void OnEnter(Fsm<ProcedureManager> procedureOwner) => Trace.Add("enter");

        protected internal override void OnLeave(Fsm<ProcedureManager> procedureOwner, bool isShutdown) => Trace.Add("leave " + isShutdown);

        protected internal override void OnDestroy(Fsm<ProcedureManager> procedureOwner) => Trace.Add("destroy");
    }

    [Fact]
    public void ProceduresRunTheirHooksFromInitToDestroy()
    {
        var fsmManager = new FsmManager();
        var launch = new LaunchProcedure();
        var main = new MainProcedure();
        var procedures = new ProcedureManager();

        procedures.Initialize(fsmManager, launch, main);
        Assert.Equal(new[] { "init" }, launch.Trace);
        // Initialize only runs the init hooks; there is no current procedure until StartProcedure
        // is called.
        Assert.Null(procedures.CurrentProcedure);

        procedures.StartProcedure<LaunchProcedure>();
        fsmManager.Update(0f, 0.5f);
        // The change takes effect within this call, so MainProcedure is already current when it
        // returns.
        fsmManager.Update(0.25f, 1f);
        Assert.Same(main, procedures.CurrentProcedure);
        Assert.Same(main, procedures.GetProcedure<MainProcedure>());

        procedures.Shutdown();

        // Launch was left by a normal change, hence False, and is destroyed only at shutdown. Main
        // was current at that time, so its leave entry says True.
        Assert.Equal(new[] { "init", "enter", "update 0 0.5", "update 0.25 1", "leave False", "destroy" }, launch.Trace);
        Assert.Equal(new[] { "enter", "leave True", "destroy" }, main.Trace);
        // Shutdown also removes the machine from the FsmManager that was passed in.
        Assert.Equal(0, fsmManager.Count);
    }

    [Fact]
    public void StartingBeforeInitialisingIsAnError()
    {
        Assert.Throws<InvalidOperationException>(() => new ProcedureManager().StartProcedure<LaunchProcedure>());
        var procedures = new ProcedureManager();
        procedures.Initialize(new FsmManager(), new LaunchProcedure());
        // A second Initialize is refused even with a new FsmManager and new procedures, since the
        // manager already has its machine.
        Assert.Throws<InvalidOperationException>(() => procedures.Initialize(new FsmManager(), new LaunchProcedure()));
    }
}
