/*
 * Covers how ProcedureComponent is set up: which entrances it accepts, when its procedures become
 * fixed, and what happens when none are given. Procedures may be set until the scene starts
 * running frames, and the two empty states serve just to be told apart by type.
 */
using Kelo.Framework.Logging;
using Kelo.Framework.Procedures;

namespace Kelo.Framework.Tests.Components;

public class ProcedureComponentTests
{
    private sealed class Entrance : ProcedureState
    {
    }

    private sealed class Other : ProcedureState
    {
    }

    [Fact]
    public void TheEntranceMustBeOneOfTheProceduresAndTheyAreFixedOnceStarted()
    {
        using var scene = new TestScene();
        // The entrance type is missing from the list, so the call is refused; the valid call that
        // follows shows that a refusal leaves the component usable.
        Assert.Throws<ArgumentException>(() => scene.Procedure.SetProcedures(typeof(Other), new Entrance()));
        scene.Procedure.SetProcedures(typeof(Entrance), new Entrance(), new Other());

        // Two frames are needed: the entrance becomes current in the second.
        scene.RunFrames(2);

        Assert.IsType<Entrance>(scene.Procedure.CurrentProcedure);
        Assert.True(scene.Procedure.HasProcedure<Other>());
        Assert.Equal(Kelo.Framework.Procedures.ProcedureManager.FsmName, scene.Fsm.GetAllFsms().Single().Name);
        Assert.Throws<InvalidOperationException>(() => scene.Procedure.SetProcedures(typeof(Other), new Other()));
    }

    [Fact]
    public void WithoutProceduresTheGameRunsAndSaysSo()
    {
        // Capturing starts before the scene is built, so a warning raised during construction
        // would be caught as well.
        using var capture = Log.BeginCapture();
        using var scene = new TestScene();

        scene.RunFrames(3);

        Assert.Null(scene.Procedure.CurrentProcedure);
        Assert.Contains(capture.MessagesAt(LogLevel.Warning), m => m.Contains("no procedures", StringComparison.Ordinal));
    }
}
