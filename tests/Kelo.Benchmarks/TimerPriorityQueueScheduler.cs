using Kelo;

namespace Kelo.Benchmarks;

/// <summary>
/// The usual alternative to a timing wheel, for comparison: a binary heap of deadlines (.NET's
/// <see cref="PriorityQueue{TElement, TPriority}"/>) with serial numbers in a map and lazy cancellation.
/// Same contract as the wheel: add returns a serial number, a handler's positive result re-arms it.
/// </summary>
internal sealed class TimerPriorityQueueScheduler
{
    private readonly PriorityQueue<Entry, int> _queue = new();
    private readonly Dictionary<int, Entry> _live = new();
    private float _nowTime;
    private int _nextSn;

    public int Count => _live.Count;

    private int Now => (int)(_nowTime * 1000f);

    public int Add(int delay, TimerHandler handler)
    {
        var entry = new Entry { Sn = ++_nextSn, Handler = handler };
        _live.Add(entry.Sn, entry);
        _queue.Enqueue(entry, Now + delay);
        return entry.Sn;
    }

    public void Delete(int sn)
    {
        if (_live.Remove(sn, out var entry))
        {
            entry.Cancelled = true;
        }
    }

    public void Tick(float elapsedSeconds)
    {
        _nowTime += elapsedSeconds;
        int now = Now;
        while (_queue.TryPeek(out var entry, out int deadline) && deadline <= now)
        {
            _queue.Dequeue();
            if (entry.Cancelled)
            {
                continue;
            }

            int result = entry.Handler(entry.Sn) ?? 0;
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
                _queue.Enqueue(entry, now + result);
            }
        }
    }

    private sealed class Entry
    {
        public int Sn;
        public TimerHandler Handler = null!;
        public bool Cancelled;
    }
}
