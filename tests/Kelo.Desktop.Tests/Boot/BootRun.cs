/*
 * Sets up a boot scene for a test and takes it down again. The constructor makes the world current
 * before building the backend, scene and loop, but runs no frame; tests do that through Loop.
 * World.Current is set here and cleared in Dispose, so runs must not overlap.
 */
using Kelo.Desktop.Boot;
using Kelo.Engine.Backends;
using Kelo.Engine.Scene;
using Kelo.Engine.Timing;
using Kelo.Framework.Components;
using Kelo.Framework.Loop;
using Kelo.Framework.Procedures;

namespace Kelo.Desktop.Tests.Boot;

/// <summary>The real boot scene in a world on a manual clock, with the headless backend and the frame loop.</summary>
internal sealed class BootRun : IDisposable
{
    private readonly string _data = Path.Combine(Path.GetTempPath(), "kelo-boot-" + Guid.NewGuid().ToString("N"));

    public BootRun(Type? entrance = null, params ProcedureState[] procedures)
    {
        World = new World(new ManualFrameClock());
        World.Current = World;
        Backend = EngineBackend.CreateHeadless(new WindowOptions { TargetFrameRate = 0 }, _ => { });
        Root = BootScene.Build(World, _data, entrance, procedures);
        Loop = new FrameLoop(World, Backend);
    }

    public World World { get; }
    public EngineBackend Backend { get; }
    public GameObject Root { get; }
    public FrameLoop Loop { get; }
    public ComponentDirectory Directory => Loop.Directory;

    public void Dispose()
    {
        Loop.Shutdown();
        Backend.Dispose();
        World.Current = null;
        // Deleting a missing folder throws, hence the check. The full name is needed because the
        // Directory property hides the class.
        if (System.IO.Directory.Exists(_data))
        {
            System.IO.Directory.Delete(_data, recursive: true);
        }
    }
}
