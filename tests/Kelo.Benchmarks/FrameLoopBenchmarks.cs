using BenchmarkDotNet.Attributes;
using Kelo.Engine.Backends;
using Kelo.Engine.Scene;
using Kelo.Engine.Timing;
using Kelo.Framework.Components;
using Kelo.Framework.Loop;

namespace Kelo.Benchmarks;

/// <summary>
/// One headless frame of a world holding every framework manager (no procedures): poll, time, the framework phase
/// in its fixed order, the engine phases. Measures the frame's own overhead; steady state must allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class FrameLoopBenchmarks
{
    private World _world = null!;
    private EngineBackend _backend = null!;
    private FrameLoop _loop = null!;
    private string _data = null!;

    [GlobalSetup]
    public void Setup()
    {
        _data = Path.Combine(Path.GetTempPath(), "kelo-bench-" + Guid.NewGuid().ToString("N"));
        _world = new World(new ManualFrameClock());
        World.Current = _world;
        _backend = EngineBackend.CreateHeadless(new WindowOptions { TargetFrameRate = 0 }, _ => { });
        var root = new GameObject("Kelo", _world);
        root.AddComponent<BaseComponent>();
        foreach (var manager in FrameworkUpdateOrder.UpdateOrder.Concat(FrameworkUpdateOrder.ShutdownTail))
        {
            root.AddComponent(manager);
        }

        root.GetComponent<Kelo.Framework.Settings.SettingComponent>()!.StoreDirectory = _data;
        _loop = new FrameLoop(_world, _backend);
        _loop.RunFrame(1d / 60);
        _loop.RunFrame(1d / 60);
    }

    [Benchmark]
    public void RunFrame() => _loop.RunFrame(1d / 60);

    [GlobalCleanup]
    public void Cleanup()
    {
        _loop.Shutdown();
        _backend.Dispose();
        if (Directory.Exists(_data))
        {
            Directory.Delete(_data, recursive: true);
        }
    }
}
