using BenchmarkDotNet.Attributes;
using Kelo.Framework.Events;
using Kelo.Framework.References;

namespace Kelo.Benchmarks;

/// <summary>
/// One frame's worth of queued events on the framework's event bus: acquire from the reference pool, queued fire,
/// then the frame's delivery to two handlers and the return to the pool. Steady state must allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class EventBusBenchmarks
{
    private sealed class BenchEventArgs : GameEventArgs
    {
        public static readonly int EventId = typeof(BenchEventArgs).GetHashCode();

        public override int Id => EventId;

        public int Value { get; set; }

        public override void Clear() => Value = 0;
    }

    private readonly EventBus _bus = new();
    private long _sum;

    [Params(1, 100)]
    public int EventsPerFrame { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _bus.Subscribe(BenchEventArgs.EventId, (_, e) => _sum += ((BenchEventArgs)e).Value);
        _bus.Subscribe(BenchEventArgs.EventId, (_, _) => _sum++);
        FireAndDeliver();
    }

    [Benchmark]
    public long FireAndDeliver()
    {
        for (var i = 0; i < EventsPerFrame; i++)
        {
            var e = ReferencePool.Acquire<BenchEventArgs>();
            e.Value = i;
            _bus.Fire(this, e);
        }

        _bus.Update();
        return _sum;
    }
}
