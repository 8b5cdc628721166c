namespace Kelo.Host.Tests.Timers;

/// <summary>
/// The timer rules written a second way: no wheels, no slots, no lists. Each timer knows the absolute
/// step at which it is taken, worked out in closed form from the step count at placement:
/// a timer placed at level k with slot offset q, after S steps, is taken at step
/// (⌊S / 256^k⌋ + q + 1) × 256^k, because level k's head is ⌊S / 256^k⌋ mod 256 and its slot j is
/// taken when the level below wraps for the (j + 1)-th time in that round.
/// Order among timers taken at one step is placement order; cascades run level 1 first, then 2, then 3.
/// </summary>
internal sealed class ReferenceTimerModel
{
    private const int Jiffies = 20;
    private static readonly long[] SlotWidths = { 20, 5120, 1310720, 335544320 };
    private static readonly long[] Ranges = { 5120, 1310720, 335544320 };

    private readonly float _jiffiesSec = Jiffies * 0.001f;
    private readonly Dictionary<int, Entry> _live = new();
    private readonly Dictionary<long, List<Entry>> _byTakeStep = new();
    private float _pile;
    private float _nowTime;
    private long _steps;
    private long _placements;
    private int _nextSn;

    public int Count => _live.Count;

    private int Now => (int)(float)(_nowTime * 1000f);

    public int Add(int delay, Func<int, int> handler)
    {
        var entry = new Entry(++_nextSn, handler);
        _live.Add(entry.Sn, entry);
        Place(entry, unchecked(delay + Now));
        return entry.Sn;
    }

    public void Delete(int sn)
    {
        if (_live.Remove(sn, out var entry))
        {
            entry.Cancelled = true;
        }
    }

    public void Tick(float elapsed)
    {
        _pile += elapsed;
        _nowTime += elapsed;
        var due = new List<Entry>();
        while (_pile >= _jiffiesSec)
        {
            _pile -= _jiffiesSec;
            _steps++;
            TakeStep(_steps, due);
        }

        foreach (var entry in due)
        {
            if (entry.Cancelled)
            {
                continue;
            }

            int result = entry.Handler(entry.Sn);
            if (entry.Cancelled)
            {
                continue;
            }

            if (result < 1)
            {
                _live.Remove(entry.Sn);
            }
            else
            {
                Place(entry, unchecked(Now + result));
            }
        }
    }

    private void TakeStep(long step, List<Entry> due)
    {
        if (!_byTakeStep.Remove(step, out var taken))
        {
            return;
        }

        foreach (var entry in taken.OrderBy(e => e.Level).ThenBy(e => e.Order))
        {
            if (entry.Cancelled)
            {
                continue;
            }

            if (entry.Level == 0)
            {
                due.Add(entry);
            }
            else
            {
                Place(entry, entry.Deadline);
            }
        }
    }

    private void Place(Entry entry, int deadline)
    {
        entry.Deadline = deadline;
        long d = Math.Max(0, unchecked(deadline - Now));
        int level = 3;
        for (int k = 0; k < Ranges.Length; k++)
        {
            if (Ranges[k] > d)
            {
                level = k;
                break;
            }
        }

        long width = SlotWidths[level];
        long round = 1L << (8 * level); // steps per slot of this level
        long q = (d - width + Jiffies) / width;
        entry.Level = level;
        entry.TakeStep = (_steps / round + q + 1) * round;
        entry.Order = _placements++;
        if (!_byTakeStep.TryGetValue(entry.TakeStep, out var list))
        {
            _byTakeStep[entry.TakeStep] = list = new List<Entry>();
        }

        list.Add(entry);
    }

    private sealed class Entry(int sn, Func<int, int> handler)
    {
        public int Sn { get; } = sn;

        public Func<int, int> Handler { get; } = handler;

        public int Deadline { get; set; }

        public int Level { get; set; }

        public long TakeStep { get; set; }

        public long Order { get; set; }

        public bool Cancelled { get; set; }
    }
}
