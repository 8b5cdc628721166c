/*
 * Checks the life of the static component registry on Game: empty before the first frame, filled
 * by it, and empty again once the boot scene ends. Each test builds a BootRun, drives its loop by
 * hand and reads Game directly. The table s_Registry pairs each property with its expected type
 * and serves several tests. The last tests follow Game.Quit from the request in the component
 * directory to the end of the loop.
 */
using Kelo.Desktop.Boot;
using Kelo.Framework.Components;
using Kelo.Framework.Debugging;
using Kelo.Framework.Downloads;
using Kelo.Framework.Entities;
using Kelo.Framework.Events;
using Kelo.Framework.Localization;
using Kelo.Framework.Logging;
using Kelo.Framework.Networking;
using Kelo.Framework.ObjectPools;
using Kelo.Framework.Procedures;
using Kelo.Framework.Resources;
using Kelo.Framework.Scenes;
using Kelo.Framework.Settings;
using Kelo.Framework.Sound;
using Kelo.Framework.StateMachines;
using Kelo.Framework.UI;
using Kelo.Framework.WebRequests;

namespace Kelo.Desktop.Tests.Boot;

[Collection(GameRegistryCollection.Name)]
public class GameRegistryTests
{
    // The registry properties in table order with the component kind each must hold.
    private static readonly (string Name, Func<object?> Read, Type Kind)[] s_Registry =
    {
        ("Base", () => Game.Base, typeof(BaseComponent)),
        ("Debugger", () => Game.Debugger, typeof(DebuggerComponent)),
        ("Download", () => Game.Download, typeof(DownloadComponent)),
        ("Entity", () => Game.Entity, typeof(EntityComponent)),
        ("Event", () => Game.Event, typeof(EventComponent)),
        ("Fsm", () => Game.Fsm, typeof(FsmComponent)),
        ("Localization", () => Game.Localization, typeof(LocalizationComponent)),
        ("Network", () => Game.Network, typeof(NetworkComponent)),
        ("ObjectPool", () => Game.ObjectPool, typeof(ObjectPoolComponent)),
        ("Procedure", () => Game.Procedure, typeof(ProcedureComponent)),
        ("Resource", () => Game.Resource, typeof(ResourceComponent)),
        ("Scene", () => Game.Scene, typeof(SceneComponent)),
        ("Setting", () => Game.Setting, typeof(SettingComponent)),
        ("Sound", () => Game.Sound, typeof(SoundComponent)),
        ("UI", () => Game.UI, typeof(UIComponent)),
        ("WebRequest", () => Game.WebRequest, typeof(WebRequestComponent)),
    };

    /// <summary>
    /// Passes names only, because xUnit cannot serialise the table's delegates as test data; the
    /// test finds its entry again by name.
    /// </summary>
    public static TheoryData<string> RegistryNames()
    {
        var data = new TheoryData<string>();
        foreach (var entry in s_Registry)
        {
            data.Add(entry.Name);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(RegistryNames))]
    public void APropertyReadBeforeStartUpIsEmptyAndAfterItHoldsTheBootScenesComponent(string name)
    {
        var entry = s_Registry.Single(e => e.Name == name);
        using var run = new BootRun();
        // Building the scene alone must not fill the registry; the frame below does.
        Assert.Null(entry.Read());

        run.Loop.RunFrame(0.1);

        var held = entry.Read();
        Assert.NotNull(held);
        Assert.IsType(entry.Kind, held);
        // The right type is not enough: it must be the very instance that the loop's directory
        // holds.
        Assert.Same(run.Directory.GetComponent(entry.Kind), held);
    }

    [Fact]
    public void TheRegistryEmptiesWhenTheBootSceneEndsSoARestartFillsItAnew()
    {
        // Declared outside the using block so the old component can still be compared after its
        // scene is gone.
        object? first;
        using (var run = new BootRun())
        {
            run.Loop.RunFrame(0.1);
            first = Game.Event;
        }

        // Leaving the block above disposed the run, and that must have cleared every entry.
        Assert.All(s_Registry, entry => Assert.Null(entry.Read()));
        using var again = new BootRun();
        again.Loop.RunFrame(0.1);
        Assert.NotNull(Game.Event);
        Assert.NotSame(first, Game.Event);
    }

    [Fact]
    public void TheUIManagersObjectIsTheUIChildOfTheRoot()
    {
        using var run = new BootRun();
        run.Loop.RunFrame(0.1);

        Assert.Equal(BootScene.UIName, Game.UI!.GameObject.Name);
        Assert.Same(run.Root.Transform, Game.UI.Transform.Parent);
    }

    /// <summary>
    /// Looks at the registry from inside OnEnter, because a check after the frame could not tell
    /// whether an entry was filled too late. It stores names, so a failure shows which entries were
    /// missing.
    /// </summary>
    private sealed class RegistryCheckingProcedure : ProcedureState
    {
        public List<string> EmptyAtEnter { get; } = new();
        public bool Entered { get; private set; }

        protected override void OnEnter(Fsm<ProcedureManager> procedureOwner)
        {
            Entered = true;
            EmptyAtEnter.AddRange(s_Registry.Where(e => e.Read() is null).Select(e => e.Name));
        }
    }

    [Fact]
    public void TheRegistryIsCompleteWhenTheEntranceProcedureIsEntered()
    {
        // The instance is kept as well as its type, so that what it recorded can be read after the
        // frames.
        var launch = new RegistryCheckingProcedure();
        using var run = new BootRun(typeof(RegistryCheckingProcedure), launch);

        run.Loop.RunFrame(0.1);
        run.Loop.RunFrame(0.1);

        // Without this check the test would also pass if OnEnter had never run, since the list
        // starts empty.
        Assert.True(launch.Entered);
        Assert.Empty(launch.EmptyAtEnter);
    }

    [Fact]
    public void QuitHandsTheKindQuitToTheShutdownAndEndsTheLoop()
    {
        using var run = new BootRun();
        run.Loop.RunFrame(0.1);

        Game.Quit();

        Assert.Equal(ShutdownType.Quit, run.Directory.ShutdownRequest);
        // Pins the number as well as the name, so renumbering the enum fails here.
        Assert.Equal(2, (int)run.Directory.ShutdownRequest!.Value);
        Assert.Equal(ShutdownType.Quit, run.Loop.Run());
        // The count is still 1, from the frame run by hand: Run saw the waiting request and ran no
        // further frame.
        Assert.Equal(1, run.Loop.FrameCount);
    }

    [Fact]
    public void QuitWhileADialogPausedTheGameStillEndsIt()
    {
        using var run = new BootRun();
        run.Loop.RunFrame(0.1);
        Game.Base!.PauseGame();

        Game.Quit();

        // Quit is requested after the pause, so Run must act on it while the game is still paused.
        Assert.Equal(ShutdownType.Quit, run.Loop.Run());
    }

    [Fact]
    public void QuitBeforeStartUpIsAWarningAndNoShutdown()
    {
        // Capture starts before the scene is built, so a warning logged during building would also
        // count and break the check for exactly one.
        using var capture = Log.BeginCapture();
        using var run = new BootRun();

        Game.Quit();

        // No frame has run, so the registry is still empty and Quit has no component to pass the
        // request to.
        Assert.Null(run.Directory.ShutdownRequest);
        Assert.Single(capture.MessagesAt(LogLevel.Warning));
    }
}
