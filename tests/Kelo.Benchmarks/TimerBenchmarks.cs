using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Kelo;

namespace Kelo.Benchmarks;

/// <summary>
/// The timer wheel against a heap scheduler doing the same work: add N timers with delays spread over
/// 0..60 s, cancel every third, then tick at 60 frames a second until every timer has fired.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 2, iterationCount: 7)]
public class TimerAddCancelFireBenchmarks
{
    private const float Frame = 1f / 60f;
    private static int s_fired;
    private static readonly TimerHandler FireOnce = _ =>
    {
        s_fired++;
        return 0;
    };

    private int[] _delays = [];

    [Params(10_000, 100_000, 1_000_000)]
    public int Timers { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        var random = new Random(20261223);
        _delays = new int[Timers];
        for (int i = 0; i < _delays.Length; i++)
        {
            _delays[i] = random.Next(0, 60_001);
        }
    }

    [Benchmark]
    public int Wheel()
    {
        s_fired = 0;
        var helper = new TimerHelper();
        helper.init();
        foreach (int delay in _delays)
        {
            helper.add(delay, 0, FireOnce);
        }

        for (int sn = 1; sn <= _delays.Length; sn += 3)
        {
            helper.del(sn);
        }

        while (helper.Count > 0)
        {
            helper.tick(Frame);
        }

        return s_fired;
    }

    [Benchmark(Baseline = true)]
    public int PriorityQueue()
    {
        s_fired = 0;
        var scheduler = new TimerPriorityQueueScheduler();
        foreach (int delay in _delays)
        {
            scheduler.Add(delay, FireOnce);
        }

        for (int sn = 1; sn <= _delays.Length; sn += 3)
        {
            scheduler.Delete(sn);
        }

        while (scheduler.Count > 0)
        {
            scheduler.Tick(Frame);
        }

        return s_fired;
    }
}

/// <summary>
/// A steady state: 100 000 repeating timers (intervals 100 ms to 10 s) ticked at 60 frames a second.
/// One operation is one frame's tick; it must allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class TimerSteadyStateBenchmarks
{
    private const int Timers = 100_000;
    private const float Frame = 1f / 60f;
    private static readonly TimerHandler Repeat = static sn => 100 + (sn % 100) * 99;

    private TimerHelper _helper = null!;
    private TimerPriorityQueueScheduler _scheduler = null!;

    [GlobalSetup]
    public void Setup()
    {
        var random = new Random(7);
        _helper = new TimerHelper();
        _helper.init();
        _scheduler = new TimerPriorityQueueScheduler();
        for (int i = 0; i < Timers; i++)
        {
            int delay = random.Next(0, 10_000);
            _helper.add(delay, 0, Repeat);
            _scheduler.Add(delay, Repeat);
        }

        // 25 minutes of frames: more than one turn of level 1 (21.8 min), so every slot has held its share
        // and both schedulers run in their settled shape.
        for (int frame = 0; frame < 60 * 60 * 25; frame++)
        {
            _helper.tick(Frame);
            _scheduler.Tick(Frame);
        }
    }

    [Benchmark]
    public int WheelTick()
    {
        _helper.tick(Frame);
        return _helper.Count;
    }

    [Benchmark(Baseline = true)]
    public int PriorityQueueTick()
    {
        _scheduler.Tick(Frame);
        return _scheduler.Count;
    }
}
