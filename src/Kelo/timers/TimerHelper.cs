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
/// timers still due run in the next tick. A steady-state tick allocates nothing: timer records are
/// pooled and the lists are intrusive.
/// </para>
/// </remarks>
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

    private readonly Dictionary<int, Timer> _mapSnTimer = new();
    private readonly TimerList _executeTimers = new();
    private Wheel[]? _wheels;
    private Timer? _pool;
    private Timer? _running;
    private int _generation;

    /// <summary>Creates a helper; call <see cref="init"/> before using it.</summary>
    /// <param name="jiffiesMsec">Tick length in milliseconds (the game uses 20).</param>
    public TimerHelper(int jiffiesMsec = DefaultJiffiesMsec)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(jiffiesMsec, 1);
        jiffies_msec = jiffiesMsec;
    }

    /// <summary>The last serial number given out; the first timer gets 1. Never reset.</summary>
    public int nextSn { get; private set; }

    /// <summary>Tick length in milliseconds.</summary>
    public int jiffies_msec { get; }

    /// <summary>Tick length in seconds, the 32-bit float product <c>jiffies_msec × 0.001</c>.</summary>
    public float jiffies_sec { get; private set; }

    /// <summary>Seconds received but not yet turned into ticks.</summary>
    public float pileSecs { get; private set; }

    /// <summary>Seconds received since creation: the helper's clock.</summary>
    public float nowTime { get; private set; }

    /// <summary>The clock in milliseconds: <see cref="nowTime"/> × 1000 in float, truncated toward zero.</summary>
    public int Now => (int)(float)(nowTime * 1000f);

    /// <summary>Number of live timers.</summary>
    public int Count => _mapSnTimer.Count;

    /// <summary>Whether <see cref="init"/> has run since creation or the last <see cref="release"/>.</summary>
    public bool IsInitialised => _wheels is not null;

    /// <summary>The four levels, finest first; none when not initialised.</summary>
    internal Wheel[]? wheels => _wheels;

    /// <summary>Every live timer by serial number.</summary>
    internal IReadOnlyDictionary<int, Timer> mapSnTimer => _mapSnTimer;

    /// <summary>Timers due in the current tick, in firing order.</summary>
    internal TimerList executeTimers => _executeTimers;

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
        if (!_mapSnTimer.Remove(sn, out var t))
        {
            return;
        }

        t.delete = true;
        t.container?.Remove(t);
        if (!ReferenceEquals(t, _running))
        {
            Recycle(t);
        }
    }

    /// <summary>Drops every timer and the wheels; the helper must be initialised again before it is ticked.</summary>
    public void release()
    {
        DropAll();
        _wheels = null;
    }

    /// <summary>
    /// Schedules <paramref name="handler"/> to run <paramref name="delay"/> ms after the helper's clock.
    /// Returns the new timer's serial number.
    /// </summary>
    internal int add(int delay, int cycle, TimerHandler handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        RequireWheels();
        nextSn++;
        var t = _pool;
        if (t is null)
        {
            t = new Timer();
        }
        else
        {
            _pool = t.next;
            t.next = null;
        }

        t.sn = nextSn;
        t.cycle = cycle;
        t.handler = handler;
        t.delete = false;
        _mapSnTimer.Add(t.sn, t);
        innerAdd(t, unchecked(delay + Now));
        return t.sn;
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

            for (int i = 0; i < steps; i++)
            {
                Step(levels);
            }
        }

        Execute();
    }

    /// <summary>Places <paramref name="t"/> in the slot that is taken when <paramref name="deadline"/> comes near.</summary>
    private void innerAdd(Timer t, int deadline)
    {
        var levels = _wheels!;
        t.deadline = deadline;
        int d = Math.Max(0, unchecked(deadline - Now));
        var wheel = levels[LevelCount - 1];
        foreach (var candidate in levels)
        {
            if (candidate.timeRange > d)
            {
                wheel = candidate;
                break;
            }
        }

        // One slot width (plus a tick) comes off so that a coarse timer is cascaded down before it is due.
        int s = wheel.dialSize;
        int slot = (wheel.head + (d - s + jiffies_msec) / s) % Wheel.dial_scale;
        wheel.vecDial[slot].Append(t);
    }

    /// <summary>One tick length: level 0's slot becomes due, then wrapped wheels cascade.</summary>
    private void Step(Wheel[] levels)
    {
        var finest = levels[0];
        var due = finest.vecDial[finest.head];
        finest.head++;
        for (var t = due.DetachAll(); t is not null;)
        {
            var following = t.next;
            _executeTimers.Append(t);
            t = following;
        }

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

            var slot = coarser.vecDial[coarser.head];
            coarser.head++;
            // Detach first: a timer may land back in the very slot it came from (255 slots ahead).
            for (var t = slot.DetachAll(); t is not null;)
            {
                var following = t.next;
                t.prev = null;
                t.next = null;
                t.container = null;
                innerAdd(t, t.deadline);
                t = following;
            }
        }
    }

    /// <summary>Runs the due timers in order. Cancelled timers never reach this list: <see cref="del"/> takes them out.</summary>
    private void Execute()
    {
        _running = null;
        int generation = _generation;
        while (_executeTimers.First is { } t)
        {
            _executeTimers.Remove(t);
            _running = t;
            int result = t.handler!(t.sn);
            _running = null;
            if (generation != _generation)
            {
                return; // the handler re-initialised or released this helper: its timers are gone
            }

            t.cycle = result;
            if (t.delete)
            {
                Recycle(t); // cancelled by its own handler: discarded whatever it returned
            }
            else if (result < 1)
            {
                _mapSnTimer.Remove(t.sn);
                Recycle(t);
            }
            else
            {
                innerAdd(t, unchecked(Now + result));
            }
        }
    }

    private void Recycle(Timer t)
    {
        t.handler = null;
        t.sn = 0;
        t.delete = false;
        t.container = null;
        t.prev = null;
        t.next = _pool;
        _pool = t;
    }

    private void DropAll()
    {
        _generation++;
        _mapSnTimer.Clear();
        _executeTimers.DetachAll();
        _running = null;
    }

    private Wheel[] RequireWheels() =>
        _wheels ?? throw new InvalidOperationException("The timer helper is not initialised; call init first.");
}
