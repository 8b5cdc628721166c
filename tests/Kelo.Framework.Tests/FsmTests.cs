/*
 * Checks the state machine by having its states write each hook call into a Trace list on the
 * shared owner, then comparing that list with the expected order. TracingState does the writing
 * and the concrete states inherit it; First also changes to Second from inside its own update.
 * Machines are made by an FsmManager, must be started before they change state, and are updated
 * through the manager. Misuse is gathered in one table of delegates that must all end in an
 * exception.
 */
using Kelo.Framework.StateMachines;

namespace Kelo.Framework.Tests;

public class FsmTests
{
    /// <summary>
    /// Depth is above 0 only while First.OnUpdate is changing state, and the enter and leave
    /// entries record it after the @ sign.
    /// </summary>
    private sealed class Owner
    {
        public List<string> Trace { get; } = new();
        public int Depth { get; set; }
    }

    private abstract class TracingState : FsmState<Owner>
    {
        /// <summary>
        /// GetType returns the concrete class, so entries written by this base class still name
        /// First or Second.
        /// </summary>
        private string Name => GetType().Name;

        protected internal override void OnInit(Fsm<Owner> fsm) => fsm.Owner.Trace.Add(Name + ".init");

        protected internal override void OnEnter(Fsm<Owner> fsm) => fsm.Owner.Trace.Add(Name + ".enter@" + fsm.Owner.Depth);

        /// <summary>
        /// Formats with the invariant culture, so that 0.5 doesn't become "0,5" on a machine with a
        /// decimal comma.
        /// </summary>
        protected internal override void OnUpdate(Fsm<Owner> fsm, float elapseSeconds, float realElapseSeconds)
            => fsm.Owner.Trace.Add(FormattableString.Invariant($"{Name}.update({elapseSeconds},{realElapseSeconds})"));

        protected internal override void OnLeave(Fsm<Owner> fsm, bool isShutdown)
            => fsm.Owner.Trace.Add(Name + ".leave(" + isShutdown + ")@" + fsm.Owner.Depth);

        protected internal override void OnDestroy(Fsm<Owner> fsm) => fsm.Owner.Trace.Add(Name + ".destroy");
    }

    private sealed class First : TracingState
    {
        protected internal override void OnUpdate(Fsm<Owner> fsm, float elapseSeconds, float realElapseSeconds)
        {
            base.OnUpdate(fsm, elapseSeconds, realElapseSeconds);
            fsm.Owner.Depth++;
            ChangeState<Second>(fsm);
            fsm.Owner.Trace.Add("change returned");
            fsm.Owner.Depth--;
        }
    }

    private sealed class Second : TracingState
    {
    }

    private sealed class NotInTheMachine : TracingState
    {
    }

    [Fact]
    public void AChangeOfStateLeavesAndEntersOnTheCallersStack()
    {
        var owner = new Owner();
        var manager = new FsmManager();
        var fsm = manager.CreateFsm("test", owner, new First(), new Second());
        fsm.Start<First>();

        manager.Update(0.5f, 1f);

        // Both states are initialised in the order given before either is entered. "change
        // returned" comes last because leave and enter finish before ChangeState gives control
        // back.
        Assert.Equal(new[]
        {
            "First.init", "Second.init", "First.enter@0",
            "First.update(0.5,1)", "First.leave(False)@1", "Second.enter@1", "change returned",
        }, owner.Trace);
        Assert.IsType<Second>(fsm.CurrentState);
    }

    [Fact]
    public void UpdatePassesGameAndRealSecondsAndCountsGameTimeInTheState()
    {
        var owner = new Owner();
        var manager = new FsmManager();
        var fsm = manager.CreateFsm("test", owner, new Second());
        fsm.Start<Second>();

        manager.Update(0.25f, 0.5f);
        manager.Update(0f, 0.5f);

        // Skips the init and enter entries written before the first update.
        Assert.Equal(new[] { "Second.update(0.25,0.5)", "Second.update(0,0.5)" }, owner.Trace.Skip(2));
        // Game seconds add up to 0.25 + 0 = 0.25; counting real seconds would have given 1.
        Assert.Equal(0.25f, fsm.CurrentStateTime);
    }

    [Fact]
    public void DestroyingLeavesWithTheShutdownFlagThenDestroysEveryState()
    {
        var owner = new Owner();
        var manager = new FsmManager();
        var fsm = manager.CreateFsm("test", owner, new First(), new Second());
        fsm.Start<Second>();
        owner.Trace.Clear();

        Assert.True(manager.DestroyFsm<Owner>("test"));

        // Only the current state is left, but both are destroyed, in the order they were passed
        // in.
        Assert.Equal(new[] { "Second.leave(True)@0", "First.destroy", "Second.destroy" }, owner.Trace);
        Assert.True(fsm.IsDestroyed);
        Assert.False(fsm.IsRunning);
        Assert.False(manager.HasFsm<Owner>("test"));
    }

    [Fact]
    public void ChangingBackToTheSameStateLeavesAndReEntersIt()
    {
        var owner = new Owner();
        var fsm = new FsmManager().CreateFsm("test", owner, new Second());
        fsm.Start<Second>();
        owner.Trace.Clear();

        fsm.ChangeState<Second>();

        // A change to the current state is not skipped as a no-op, so a state can be restarted
        // this way.
        Assert.Equal(new[] { "Second.leave(False)@0", "Second.enter@0" }, owner.Trace);
    }

    /// <summary>
    /// Each delegate gets a fresh manager and does its own setup, which lets the same machine name
    /// "a" be used throughout.
    /// </summary>
    public static TheoryData<string, Action<FsmManager>> Refusals => new()
    {
        { "duplicate state", m => m.CreateFsm("a", new Owner(), new Second(), new Second()) },
        { "no states", m => m.CreateFsm("a", new Owner()) },
        { "duplicate name", m => { m.CreateFsm("a", new Owner(), new Second()); m.CreateFsm("a", new Owner(), new Second()); } },
        { "change before start", m => m.CreateFsm("a", new Owner(), new Second()).ChangeState<Second>() },
        { "start twice", m => { var f = m.CreateFsm("a", new Owner(), new Second()); f.Start<Second>(); f.Start<Second>(); } },
        { "unknown state", m => { var f = m.CreateFsm("a", new Owner(), new Second()); f.Start<Second>(); f.ChangeState<NotInTheMachine>(); } },
        { "change after destroy", m => { var f = m.CreateFsm("a", new Owner(), new Second()); f.Start<Second>(); m.DestroyFsm<Owner>("a"); f.ChangeState<Second>(); } },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void MisuseIsRefusedWithAnError(string what, Action<FsmManager> misuse)
    {
        var error = Record.Exception(() => misuse(new FsmManager()));
        // With no exception the error is null, matches neither type and fails the test; the case
        // name in the message tells which row it was.
        Assert.True(error is ArgumentException or InvalidOperationException, what + ": " + error);
    }
}
