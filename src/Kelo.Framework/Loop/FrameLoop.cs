using Kelo.Engine.Backends;
using Kelo.Engine.Rendering;
using Kelo.Engine.Scene;
using Kelo.Framework.Components;
using Kelo.Framework.Logging;

namespace Kelo.Framework.Loop;

/// <summary>
/// The frame: the one loop of the application, on the main thread. <see cref="Run"/> measures time and runs frames
/// until a shut-down is asked for; <see cref="RunFrame"/> is one frame, and tests call it with chosen deltas.
/// </summary>
/// <remarks>
/// Order of one frame (<see cref="RunFrame"/>):
/// 1. the window's notices and the input state; this frame's unscaled and scaled delta (the time scale is the
///    base component's game speed);
/// 2. the framework managers, in the order of <see cref="FrameworkUpdateOrder"/> (procedures, UI forms, entities,
///    network channels, event bus delivery, sound fades, load/download/web request completions, object pools);
/// 3. engine components: Start for new ones, then Update (the game's timers, effects, SDK queue, Lua tick);
/// 4. routines, late updates, end-of-frame routines, then destruction of what was destroyed this frame;
/// 5. drawing (skipped by the headless backend).
/// Work from other threads never touches the scene: it is queued and drained in step 2 or 3.
/// </remarks>
public sealed class FrameLoop
{
    private bool _isShutDown;

    public FrameLoop(World world, EngineBackend backend)
    {
        World = world ?? throw new ArgumentNullException(nameof(world));
        Backend = backend ?? throw new ArgumentNullException(nameof(backend));
        Directory = ComponentDirectory.Of(world);
        // Closing the window is the player quitting the game.
        backend.Window.CloseRequested += () => Directory.Shutdown(ShutdownType.Quit);
    }

    public World World { get; }

    public EngineBackend Backend { get; }

    /// <summary>The framework components of <see cref="World"/>, and its shut-down request.</summary>
    public ComponentDirectory Directory { get; }

    /// <summary>The colour each drawn frame starts from.</summary>
    public Color32 ClearColor { get; set; } = new(0, 0, 0, 255);

    /// <summary>Draws the scene between the renderer's begin and end of frame (step 5); nothing is drawn when null.</summary>
    public Action<World, IRenderer>? DrawScene { get; set; }

    /// <summary>Frames run so far.</summary>
    public long FrameCount { get; private set; }

    /// <summary>
    /// Runs frames until a shut-down is asked for (or <paramref name="maxFrames"/> frames ran, when above 0), then
    /// shuts down. Returns the kind asked for; reaching the frame limit counts as <see cref="ShutdownType.Quit"/>.
    /// </summary>
    public ShutdownType Run(long maxFrames = 0)
    {
        World.Current = World;
        World.BindToCurrentThread();
        var clock = World.Time.Clock;
        var frameStart = clock.Elapsed;
        while (Directory.ShutdownRequest is null && (maxFrames <= 0 || FrameCount < maxFrames))
        {
            // ---- Timing: fragile. The delta is the real time since the previous frame began, clamped so a stall
            // (a breakpoint, a dragged window) does not throw the game forward; the frame time scales it. ----
            var now = clock.Elapsed;
            var delta = Math.Clamp((now - frameStart).TotalSeconds, 0d, World.Time.MaximumDeltaTime);
            frameStart = now;
            RunFrame(delta);
            if (!Backend.Draws)
            {
                // A window holds its own frame rate when it presents; with no window the loop waits itself.
                WaitForNextFrame(clock.Elapsed - frameStart);
            }
        }

        var kind = Directory.ShutdownRequest ?? ShutdownType.Quit;
        Shutdown();
        return kind;
    }

    /// <summary>Runs one frame (see the order in the remarks) with <paramref name="unscaledDeltaSeconds"/> of real time.</summary>
    public void RunFrame(double unscaledDeltaSeconds)
    {
        if (_isShutDown)
        {
            throw new InvalidOperationException("The frame loop has shut down.");
        }

        World.Current = World;

        // 1. Window notices, input, time.
        Backend.Poll();
        World.BeginFrame(unscaledDeltaSeconds);

        // 2. Framework managers, in their fixed order.
        FrameworkUpdateOrder.Update(Directory, World.Time.DeltaTime, World.Time.UnscaledDeltaTime);

        // 3 and 4. Engine components, routines, late updates, end-of-frame routines, destruction.
        World.RunEnginePhases();

        // 5. Drawing.
        if (Backend.Draws)
        {
            Backend.Renderer.BeginFrame(ClearColor);
            DrawScene?.Invoke(World, Backend.Renderer);
            Backend.Renderer.EndFrame();
        }

        FrameCount++;
    }

    /// <summary>
    /// Ends the game: the quit notice to every component, the framework managers' shut-down (the current procedure
    /// leaves with the shutdown flag, the settings are saved), then every scene object is destroyed. Runs once.
    /// </summary>
    public void Shutdown()
    {
        if (_isShutDown)
        {
            return;
        }

        _isShutDown = true;
        World.Current = World;
        World.NotifyApplicationQuit();
        FrameworkUpdateOrder.Shutdown(Directory);
        World.DestroyAll();
        Log.Info("The game has shut down after {0} frames.", FrameCount);
    }

    private void WaitForNextFrame(TimeSpan frameDuration)
    {
        var rate = Backend.Window.TargetFrameRate;
        if (rate <= 0)
        {
            return;
        }

        var remaining = TimeSpan.FromSeconds(1d / rate) - frameDuration;
        if (remaining > TimeSpan.Zero)
        {
            Thread.Sleep(remaining);
        }
    }
}
