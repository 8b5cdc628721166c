/*
 * Fixes the order of work inside a frame and the ways a run can end. Boot creates a TestScene
 * whose entrance is a RecordingProcedure, and the procedure and helper components write to one
 * shared list, so the sequence of lines is the sequence of execution. Within a frame the procedure
 * updates first, then the event bus delivers, then engine components update. The entrance is
 * entered in frame 2 and first updated in frame 3, which is why many tests run two frames before
 * they measure anything.
 */
using Kelo.Engine.Backends;
using Kelo.Engine.Scene;
using Kelo.Framework.Components;
using Kelo.Framework.Events;
using Kelo.Framework.Logging;
using Kelo.Framework.Procedures;
using Kelo.Framework.References;
using Kelo.Framework.StateMachines;

namespace Kelo.Framework.Tests.Components;

public class FrameLoopTests
{
    private sealed class Trace
    {
        public List<string> Lines { get; } = new();
    }

    private sealed class NoteEventArgs : GameEventArgs
    {
        /// <summary>
        /// Taken from the type, so the instances share one id and a subscription made with EventId
        /// matches each of them.
        /// </summary>
        public static readonly int EventId = typeof(NoteEventArgs).GetHashCode();

        public override int Id => EventId;

        public string Text { get; set; } = string.Empty;

        /// <summary>
        /// Instances come from the pool and may have been used before, so the text is set on each
        /// acquisition.
        /// </summary>
        public static NoteEventArgs Create(string text)
        {
            var e = ReferencePool.Acquire<NoteEventArgs>();
            e.Text = text;
            return e;
        }

        /// <summary>
        /// Drops the text so that a reused instance does not carry the previous event's message.
        /// </summary>
        public override void Clear() => Text = string.Empty;
    }

    private sealed class RecordingProcedure : ProcedureState
    {
        public List<string> Lines { get; } = new();
        public EventComponent? Bus { get; set; }
        public bool Fail { get; set; }
        /// <summary>
        /// Supplies the frame number for the recorded lines. It is a delegate because the procedure
        /// exists before the world whose clock it reads.
        /// </summary>
        public Func<int>? Frame { get; set; }

        protected internal override void OnEnter(Fsm<ProcedureManager> procedureOwner) => Lines.Add($"enter@{Frame?.Invoke()}");

        protected internal override void OnUpdate(Fsm<ProcedureManager> procedureOwner, float elapseSeconds, float realElapseSeconds)
        {
            // Invariant formatting keeps the decimal point whatever the machine's culture, and
            // three decimals turn a third of a second into 0.333.
            Lines.Add(FormattableString.Invariant($"update({elapseSeconds:0.###},{realElapseSeconds:0.###})@{Frame?.Invoke()}"));
            Bus?.Fire(this, NoteEventArgs.Create("from procedure"));
            // Throws last, so a failing update has still written its line and fired its event.
            if (Fail)
            {
                throw new InvalidOperationException("procedure broke");
            }
        }

        protected internal override void OnLeave(Fsm<ProcedureManager> procedureOwner, bool isShutdown) => Lines.Add("leave " + isShutdown);

        protected internal override void OnDestroy(Fsm<ProcedureManager> procedureOwner) => Lines.Add("destroy");
    }

    private sealed class RecordingComponent : Component
    {
        /// <summary>
        /// Null records nothing, which lets a test run its warm-up frames silently and attach the
        /// list later.
        /// </summary>
        public List<string>? Lines { get; set; }
        public EventComponent? Bus { get; set; }

        protected override void Start() => Lines?.Add($"component start@{World.Time.FrameCount}");

        protected override void Update()
        {
            Lines?.Add("component update");
            Bus?.Fire(this, NoteEventArgs.Create("from component"));
        }
    }

    /// <summary>
    /// The scene needs the procedure when it is built, and the procedure needs the scene's clock,
    /// so Frame is connected afterwards. No frame has run yet, so no line is missing its number.
    /// The returned list is the procedure's own.
    /// </summary>
    private static (TestScene Scene, RecordingProcedure Procedure, List<string> Lines) Boot()
    {
        var procedure = new RecordingProcedure();
        var scene = new TestScene(typeof(RecordingProcedure), procedure);
        procedure.Frame = () => scene.World.Time.FrameCount;
        return (scene, procedure, procedure.Lines);
    }

    [Fact]
    public void TheEntranceIsEnteredInTheFrameAfterEveryComponentStartedAndUpdatesFromTheNext()
    {
        var (scene, procedure, lines) = Boot();
        using var _ = scene;
        var component = scene.Root.AddComponent<RecordingComponent>();
        component.Lines = lines;

        scene.RunFrames(3);

        // Frame 1 starts and updates the component, frame 2 enters the entrance, and frame 3
        // brings its first update, each time ahead of the component's.
        Assert.Equal(new[] { "component start@1", "component update", "enter@2", "component update", "update(0.1,0.1)@3", "component update" }, lines);
        Assert.Same(procedure, scene.Procedure.CurrentProcedure);
    }

    /// <summary>
    /// Game seconds are the clamped real seconds times the speed: 0.1 at speed 0.5 gives 0.05. A
    /// stall of 5 seconds is cut to 0.333 for both values, so a long hitch cannot make the game
    /// leap.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.1, "update(0.1,0.1)")]
    [InlineData(0.5f, 0.1, "update(0.05,0.1)")]
    [InlineData(2f, 0.05, "update(0.1,0.05)")]
    [InlineData(0f, 0.1, "update(0,0.1)")]
    [InlineData(1f, 5.0, "update(0.333,0.333)")]
    public void ProceduresGetGameSecondsScaledByTheGameSpeedAndClampedRealSeconds(float speed, double delta, string expected)
    {
        var (scene, _, lines) = Boot();
        using var __ = scene;
        scene.RunFrames(2);
        scene.Base.GameSpeed = speed;

        scene.Loop.RunFrame(delta);

        Assert.Equal(expected + "@3", lines[^1]);
    }

    [Fact]
    public void PauseStopsGameTimeAndResumeRestoresTheSpeedBeforeThePause()
    {
        var (scene, _, lines) = Boot();
        using var __ = scene;
        scene.RunFrames(2);
        scene.Base.GameSpeed = 0.5f;

        scene.Base.PauseGame();
        // Pausing twice must not remember the paused speed of 0 as the one to restore; after the
        // resume the speed is 0.5 again.
        scene.Base.PauseGame();
        scene.Loop.RunFrame(0.1);
        Assert.True(scene.Base.IsGamePaused);
        scene.Base.ResumeGame();
        scene.Loop.RunFrame(0.1);

        // While paused the procedure still updates, with zero game seconds but the full real
        // seconds, and frames keep counting.
        Assert.Equal(new[] { "update(0,0.1)@3", "update(0.05,0.1)@4" }, lines.TakeLast(2));
        Assert.Equal(0.5f, scene.Base.GameSpeed);
        scene.Base.ResetNormalGameSpeed();
        Assert.True(scene.Base.IsNormalGameSpeed);
        Assert.Throws<ArgumentOutOfRangeException>(() => scene.Base.GameSpeed = -1f);
    }

    [Fact]
    public void TheBusDeliversAfterTheProceduresAndBeforeTheEngineComponentsOfTheSameFrame()
    {
        var (scene, procedure, lines) = Boot();
        using var _ = scene;
        procedure.Bus = scene.Event;
        var component = scene.Root.AddComponent<RecordingComponent>();
        // These frames take the procedure past its entry, and clearing the list leaves frames 3
        // and 4 to compare. The component gets its bus only now, so no earlier event of its own is
        // waiting.
        scene.RunFrames(2);
        lines.Clear();
        component.Lines = lines;
        component.Bus = scene.Event;
        scene.Event.Subscribe(NoteEventArgs.EventId, (_, e) => lines.Add("delivered " + ((NoteEventArgs)e).Text));

        scene.RunFrames(2);

        // An event fired by the component misses its frame's delivery and waits for the next. In
        // frame 4 it therefore arrives before the procedure's event, which was queued later.
        Assert.Equal(new[]
        {
            "update(0.1,0.1)@3", "delivered from procedure", "component update",
            "update(0.1,0.1)@4", "delivered from component", "delivered from procedure", "component update",
        }, lines);
    }

    [Fact]
    public void AFailingProcedureUpdateIsLoggedAndTheFrameGoesOn()
    {
        var (scene, procedure, lines) = Boot();
        using var _ = scene;
        using var capture = Log.BeginCapture();
        procedure.Fail = true;
        var component = scene.Root.AddComponent<RecordingComponent>();
        component.Lines = lines;

        scene.RunFrames(4);

        // The entrance is updated in frames 3 and 4, so four frames give two errors. The second
        // one shows that a failure does not remove the procedure, and the component still updates
        // in all four.
        Assert.Equal(2, capture.MessagesAt(LogLevel.Error).Count(m => m.Contains("procedure broke", StringComparison.Ordinal)));
        Assert.Equal(4, lines.Count(l => l == "component update"));
    }

    [Fact]
    public void RunEndsOnAShutdownRequestAndShutsTheProceduresDownAndSavesTheSettings()
    {
        var (scene, procedure, lines) = Boot();
        using var _ = scene;
        scene.Setting.SetInt("Kelo.Setting.QualityLevel", 2);
        var quitter = scene.Root.AddComponent<QuitAfter>();
        quitter.Frames = 4;
        quitter.Kind = ShutdownType.Restart;

        var kind = scene.Loop.Run();

        Assert.Equal(ShutdownType.Restart, kind);
        Assert.Equal(4, scene.Loop.FrameCount);
        Assert.Equal(new[] { "leave True", "destroy" }, lines.TakeLast(2));
        // A second store reads the file from disk, so the value 2 proves that the end of the run
        // wrote it and not merely that it was still in memory.
        var store = new Kelo.Framework.Settings.SettingStore(Path.Combine(scene.DataPath, Kelo.Framework.Settings.SettingComponent.DefaultFileName));
        Assert.True(store.Load());
        Assert.Equal(2, store.GetInt("Kelo.Setting.QualityLevel"));
        // Run has already shut the loop down, and a loop in that state refuses further frames.
        Assert.Throws<InvalidOperationException>(() => scene.Loop.RunFrame(0.1));
    }

    [Fact]
    public void ClosingTheWindowQuitsAndAFrameLimitCountsAsQuit()
    {
        var (scene, _, _) = Boot();
        using var _ = scene;
        ((HeadlessWindow)scene.Backend.Window).RequestClose();

        Assert.Equal(ShutdownType.Quit, scene.Loop.Run(maxFrames: 10));
        // The close was requested before the run began, yet one frame is still completed before
        // the loop ends.
        Assert.Equal(1, scene.Loop.FrameCount);

        var (limited, _, _) = Boot();
        using var __ = limited;
        Assert.Equal(ShutdownType.Quit, limited.Loop.Run(maxFrames: 3));
        Assert.Equal(3, limited.Loop.FrameCount);
        // Reaching the limit reports Quit as the result without recording a request in the
        // directory.
        Assert.Null(limited.Directory.ShutdownRequest);
    }

    private sealed class QuitAfter : Component
    {
        public int Frames { get; set; }
        public ShutdownType Kind { get; set; }

        protected override void Update()
        {
            // The comparison is "at least", so the request is repeated on later frames should the
            // loop go on; with Frames = 4 it is first made in frame 4.
            if (World.Time.FrameCount >= Frames)
            {
                Kelo.Framework.Components.ComponentDirectory.Of(World).Shutdown(Kind);
            }
        }
    }
}
