using System.Runtime.CompilerServices;
using Kelo.Lua.Binding;

namespace Kelo;

/// <summary>
/// A four-level hierarchical timing wheel with a fixed tick (20 ms for the game's helpers).
/// Timers are handlers with deadlines in milliseconds of the helper's own clock, which advances only
/// by what <see cref="tick"/> is given.
/// </summary>
/// <remarks>
/// <para>Order of one <see cref="tick"/>:</para>
/// <list type="number">
/// <item>the elapsed time is added to the pile and to the clock;</item>
/// <item>for every whole tick length in the pile: level 0's slot at its head becomes due, and every wheel
/// that wrapped pulls its next wheel's slot down, placing those timers again against the clock;</item>
/// <item>the due timers run in order; a positive result re-arms a timer that long after the clock.</item>
/// </list>
/// <para>
/// The clock and the pile are 32-bit floats, and the tick length in seconds is the 32-bit product
/// <c>jiffies_msec × 0.001</c>, a little more than the float nearest to 0.02. Frames of exactly 0.02 s
/// therefore take no step in the first frame and one per frame after that; this is how the game's
/// timers have always behaved, and scripts are tuned to it.
/// </para>
/// <para>
/// Main thread only. Handlers may add and cancel timers, their own included, and may even re-initialise
/// or release the helper; a timer added from a handler never runs in the same tick. A handler's
/// exception is not caught: it ends the tick, the failing timer stays counted until cancelled, and the
/// timers still due run in the next tick. A steady-state tick allocates nothing: records live in place
/// in pages that are reused, slots are arrays that keep their capacity, and a cancelled timer's slot
/// entry is skipped when reached (and swept once cancelled entries outnumber the live timers).
/// </para>
/// </remarks>
[LuaExport]
public sealed partial class TimerHelper
{
    /// <summary>Tick length of the game's helpers, in milliseconds.</summary>
    public const int DefaultJiffiesMsec = 20;

    /// <summary>Number of wheel levels.</summary>
    public const int LevelCount = 4;

    /// <summary>
    /// The longest time one <see cref="tick"/> accepts. The frame loop clamps its delta far below this;
    /// a longer span could not be counted down in the float pile and would stall the tick.
    /// </summary>
    public const float MaxTickSeconds = 3600f;

    // Cancelled entries are swept from the slots once there are more of them than this and than live timers.
    private const int SweepThreshold = 4096;

    private readonly TimerTable _mapSnTimer = new();
    private readonly Slot _executeTimers = new();
    private readonly Slot _cascade = new();
    private Wheel[]? _wheels;
    private int _executeCursor;
    private int _cancelledSinceSweep;
    private int _generation;

    /// <summary>Creates a helper; call <see cref="init"/> before using it.</summary>
    /// <param name="jiffiesMsec">Tick length in milliseconds (the game uses 20).</param>
    [LuaHidden]
    public TimerHelper(int jiffiesMsec = DefaultJiffiesMsec)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(jiffiesMsec, 1);
        jiffies_msec = jiffiesMsec;
    }

    /// <summary>The last serial number given out; the first timer gets 1. Never reset.</summary>
    [LuaHidden]
    public int nextSn { get; private set; }

    /// <summary>Tick length in milliseconds.</summary>
    [LuaHidden]
    public int jiffies_msec { get; }

    /// <summary>Tick length in seconds, the 32-bit float product <c>jiffies_msec × 0.001</c>.</summary>
    [LuaHidden]
    public float jiffies_sec { get; private set; }

    /// <summary>Seconds received but not yet turned into ticks.</summary>
    [LuaHidden]
    public float pileSecs { get; private set; }

    /// <summary>Seconds received since creation: the helper's clock.</summary>
    [LuaHidden]
    public float nowTime { get; private set; }

    /// <summary>The clock in milliseconds: <see cref="nowTime"/> × 1000 in float, truncated toward zero.</summary>
    [LuaHidden]
    public int Now => (int)(float)(nowTime * 1000f);

    /// <summary>Number of live timers.</summary>
    public int Count => _mapSnTimer.Count;

    /// <summary>Whether <see cref="init"/> has run since creation or the last <see cref="release"/>.</summary>
    [LuaHidden]
    public bool IsInitialised => _wheels is not null;

    /// <summary>The four levels, finest first; none when not initialised.</summary>
    internal Wheel[]? wheels => _wheels;

    /// <summary>Entries due in the current tick and not yet run.</summary>
    internal int PendingCount => _executeTimers.Count - _executeCursor;

    /// <summary>
    /// Creates the four wheels (all heads at 0) and drops every timer. The serial counter, the pile and the
    /// clock are kept.
    /// </summary>
    public void init()
    {
        jiffies_sec = jiffies_msec * 0.001f;
        var levels = new Wheel[LevelCount];
        for (int level = 0; level < LevelCount; level++)
        {
            levels[level] = new Wheel(level, jiffies_msec);
        }

        for (int level = 0; level < LevelCount - 1; level++)
        {
            levels[level].nextWheel = levels[level + 1];
        }

        DropAll();
        _wheels = levels;
    }

    /// <summary>Cancels the timer with serial number <paramref name="sn"/>; a number that is not live is ignored.</summary>
    public void del(int sn)
    {
        if (!_mapSnTimer.Remove(sn))
        {
            return;
        }

        // Its slot entry stays where it is and is skipped when reached: its number is no longer live.
        if (++_cancelledSinceSweep > Math.Max(SweepThreshold, _mapSnTimer.Count))
        {
            SweepCancelled();
        }
    }

    /// <summary>Drops every timer and the wheels; the helper must be initialised again before it is ticked.</summary>
    public void release()
    {
        DropAll();
        _wheels = null;
    }

    /// <summary>A snapshot of the live timer <paramref name="sn"/>.</summary>
    internal bool TryGetTimer(int sn, out Timer timer)
    {
        ref var record = ref _mapSnTimer.Find(sn);
        if (Unsafe.IsNullRef(ref record))
        {
            timer = default;
            return false;
        }

        timer = new Timer(record.Sn, record.Cycle, record.Deadline, record.Handler!);
        return true;
    }

    /// <summary>
    /// Schedules <paramref name="handler"/> to run <paramref name="delay"/> ms after the helper's clock.
    /// Returns the new timer's serial number.
    /// </summary>
    internal int add(int delay, int cycle, TimerHandler handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        RequireWheels();
        int sn = unchecked(nextSn + 1);
        ref var record = ref _mapSnTimer.Add(sn, cycle, handler);
        nextSn = sn;
        innerAdd(ref record, unchecked(delay + Now));
        return sn;
    }

    /// <summary>Schedules a one-shot callback: its handler returns 0, and its cycle is 0.</summary>
    internal int add(int delay, Action<int> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        return add(delay, 0, sn =>
        {
            callback(sn);
            return 0;
        });
    }

    /// <summary>Advances the helper by <paramref name="elapsedSeconds"/> and runs what fell due.</summary>
    internal void tick(float elapsedSeconds)
    {
        if (!float.IsFinite(elapsedSeconds) || elapsedSeconds < 0f || elapsedSeconds > MaxTickSeconds)
        {
            throw new ArgumentOutOfRangeException(nameof(elapsedSeconds), elapsedSeconds,
                $"A timer tick takes 0 to {MaxTickSeconds} seconds.");
        }

        var levels = RequireWheels();
        pileSecs += elapsedSeconds;
        nowTime += elapsedSeconds;
        if (pileSecs >= jiffies_sec)
        {
            int steps = 0;
            do
            {
                pileSecs -= jiffies_sec;
                steps++;
            }
            while (pileSecs >= jiffies_sec);

            int now = Now;
            for (int i = 0; i < steps; i++)
            {
                Step(levels, now);
            }
        }

        Execute();
    }

    /// <summary>Places a timer in the slot that is taken when <paramref name="deadline"/> comes near.</summary>
    private void innerAdd(ref TimerTable.Record record, int deadline)
    {
        record.Deadline = deadline;
        Place(_wheels!, record.Sn, deadline, Now);
    }

    /// <summary>
    /// d = max(0, deadline − now); the first level whose range exceeds d, else the last; then
    /// slot = (head + (d − slot width + tick) / slot width) mod 256. Subtracting one slot width (plus a
    /// tick) makes a coarse timer come down a level before it is due.
    /// </summary>
    private void Place(Wheel[] levels, int sn, int deadline, int now)
    {
        int d = Math.Max(0, unchecked(deadline - now));
        var wheel = levels[LevelCount - 1];
        foreach (var candidate in levels)
        {
            if (candidate.timeRange > d)
            {
                wheel = candidate;
                break;
            }
        }

        int s = wheel.dialSize;
        int slot = (wheel.head + (d - s + jiffies_msec) / s) % Wheel.dial_scale;
        wheel.vecDial[slot].Append(sn, deadline);
    }

    /// <summary>One tick length: level 0's slot becomes due, then wrapped wheels cascade.</summary>
    private void Step(Wheel[] levels, int now)
    {
        var finest = levels[0];
        var due = finest.vecDial[finest.head];
        finest.head++;
        _executeTimers.AppendAll(due);
        due.Count = 0;

        foreach (var wheel in levels)
        {
            if (wheel.head != Wheel.dial_scale)
            {
                break;
            }

            wheel.head = 0;
            var coarser = wheel.nextWheel;
            if (coarser is null)
            {
                continue;
            }

            // Copy the taken slot out first: a timer may land back in the very slot it came from
            // (255 slots ahead). Each slot keeps its own array, so capacities settle and stop growing.
            var taken = coarser.vecDial[coarser.head];
            coarser.head++;
            var scratch = _cascade;
            scratch.Count = 0;
            scratch.AppendAll(taken);
            taken.Count = 0;
            var entries = scratch.Items;
            for (int i = 0; i < scratch.Count; i++)
            {
                Place(levels, entries[i].Sn, entries[i].Deadline, now);
            }
        }
    }

    /// <summary>Runs the due timers in order, skipping those cancelled since they were placed.</summary>
    private void Execute()
    {
        int generation = _generation;
        while (_executeCursor < _executeTimers.Count)
        {
            int sn = _executeTimers.Items[_executeCursor++].Sn;
            ref var due = ref _mapSnTimer.Find(sn);
            if (Unsafe.IsNullRef(ref due))
            {
                continue; // cancelled
            }

            int version = _mapSnTimer.Version;
            int result = due.Handler!(sn) ?? 0;
            if (generation != _generation)
            {
                return; // the handler re-initialised or released this helper: its timers are gone
            }

            // Records never move, but one freed by the handler (its own cancel, or a page emptied and reused)
            // is no longer this timer's: then it is looked up again.
            ref var record = ref due;
            if (version != _mapSnTimer.Version)
            {
                record = ref _mapSnTimer.Find(sn);
                if (Unsafe.IsNullRef(ref record))
                {
                    continue;
                }
            }

            record.Cycle = result;
            if (result < 1)
            {
                _mapSnTimer.Remove(sn);
            }
            else
            {
                innerAdd(ref record, unchecked(Now + result));
            }
        }

        _executeTimers.Count = 0;
        _executeCursor = 0;
    }

    private void SweepCancelled()
    {
        _cancelledSinceSweep = 0;
        if (_wheels is null)
        {
            return;
        }

        foreach (var wheel in _wheels)
        {
            foreach (var slot in wheel.vecDial)
            {
                slot.RemoveDead(_mapSnTimer);
            }
        }
    }

    private void DropAll()
    {
        _generation++;
        _mapSnTimer.Clear();
        _executeTimers.Count = 0;
        _executeCursor = 0;
        _cancelledSinceSweep = 0;
    }

    private Wheel[] RequireWheels() =>
        _wheels ?? throw new InvalidOperationException("The timer helper is not initialised; call init first.");
}
