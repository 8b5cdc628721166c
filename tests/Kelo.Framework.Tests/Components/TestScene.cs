/*
 * Assembles a complete small game for the framework tests: a world, one root object carrying the
 * manager components, a headless backend and the FrameLoop that drives them. Tests configure the
 * components first, then advance time with RunFrames or the loop itself, and dispose the scene at
 * the end. World.Current is shared static state, set on construction and cleared on disposal.
 */
using Kelo.Engine.Backends;
using Kelo.Engine.Scene;
using Kelo.Engine.Timing;
using Kelo.Framework.Components;
using Kelo.Framework.Events;
using Kelo.Framework.Loop;
using Kelo.Framework.ObjectPools;
using Kelo.Framework.Procedures;
using Kelo.Framework.Settings;
using Kelo.Framework.StateMachines;

namespace Kelo.Framework.Tests.Components;

/// <summary>A world with the framework managers the tests need, a headless backend and a frame loop on a manual clock.</summary>
internal sealed class TestScene : IDisposable
{
    private readonly TempDirectory _data = new();

    public TestScene(Type? entrance = null, params ProcedureState[] procedures)
    {
        World = new World(new ManualFrameClock());
        World.Current = World;
        Backend = EngineBackend.CreateHeadless(new WindowOptions { TargetFrameRate = 0 }, _ => { });
        Root = new GameObject("Root", World);
        Base = Root.AddComponent<BaseComponent>();
        Event = Root.AddComponent<EventComponent>();
        Fsm = Root.AddComponent<FsmComponent>();
        ObjectPool = Root.AddComponent<ObjectPoolComponent>();
        Procedure = Root.AddComponent<ProcedureComponent>();
        // Without an entrance SetProcedures is not called, and procedures passed along with a null
        // entrance are ignored.
        if (entrance is not null)
        {
            Procedure.SetProcedures(entrance, procedures);
        }

        Setting = Root.AddComponent<SettingComponent>();
        // Each scene saves its settings in its own temporary directory, so tests do not read each
        // other's files.
        Setting.StoreDirectory = _data.Path;
        Loop = new FrameLoop(World, Backend);
    }

    public World World { get; }
    public EngineBackend Backend { get; }
    public GameObject Root { get; }
    public FrameLoop Loop { get; }
    public BaseComponent Base { get; }
    public EventComponent Event { get; }
    public FsmComponent Fsm { get; }
    public ObjectPoolComponent ObjectPool { get; }
    public ProcedureComponent Procedure { get; }
    public SettingComponent Setting { get; }

    public ComponentDirectory Directory => ComponentDirectory.Of(World);

    public string DataPath => _data.Path;

    public void RunFrames(int count, double delta = 0.1)
    {
        for (var i = 0; i < count; i++)
        {
            Loop.RunFrame(delta);
        }
    }

    public void Dispose()
    {
        // The loop goes first because shutting down still uses the components and writes settings;
        // the directory goes last for that reason. After a completed Run this is a second
        // shutdown, which has to be harmless.
        Loop.Shutdown();
        Backend.Dispose();
        World.Current = null;
        _data.Dispose();
    }
}
