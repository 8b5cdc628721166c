using Kelo.Framework.Components;
using Kelo.Lua.Binding;

namespace Kelo;

/// <summary>
/// Delayed and repeating work for the scripts, reached as <c>Game.Timer</c>: two independent timer wheels,
/// <see cref="mHelper"/> on game (scaled) time, which stands still while the time scale is 0, and
/// <see cref="mUnscaledTimeHelper"/> on real (unscaled) time.
/// </summary>
/// <remarks>
/// Order: on awake (after the framework registration) both helpers are created with a 20 ms tick and
/// initialised; every engine update ticks the scaled helper with the frame's scaled delta, then the
/// unscaled helper with the frame's unscaled delta; on destroy both are released (their timers dropped,
/// no handler runs). The two helpers number their timers independently,
/// so an id must be cancelled on the helper that gave it.
/// </remarks>
[LuaExport]
public sealed class TimerComponent : FrameworkComponent
{
    /// <summary>The wheel on game time.</summary>
    public TimerHelper mHelper { get; private set; } = null!;

    /// <summary>The wheel on real time.</summary>
    public TimerHelper mUnscaledTimeHelper { get; private set; } = null!;

    /// <summary>
    /// Schedules <paramref name="handler"/> <paramref name="delay"/> ms from now on game time and returns its
    /// serial number. <paramref name="cycle"/> is kept with the timer but never read by scheduling: the
    /// handler's result decides whether and when it fires again.
    /// </summary>
    public int Add(int delay, int cycle, TimerHandler handler) => mHelper.add(delay, cycle, handler);

    /// <summary>The same as <see cref="Add"/> on real time.</summary>
    public int AddUnscaled(int delay, int cycle, TimerHandler handler) => mUnscaledTimeHelper.add(delay, cycle, handler);

    /// <summary>Cancels the game-time timer <paramref name="id"/>; an id that is not live is ignored.</summary>
    public void Delete(int id) => mHelper.del(id);

    /// <summary>Cancels the real-time timer <paramref name="id"/>; an id that is not live is ignored.</summary>
    public void DeleteUnscaled(int id) => mUnscaledTimeHelper.del(id);

    /// <summary>
    /// Drops both helpers with all their timers (no handler runs) and makes new ones, so serial numbers
    /// start again at 1. Called from a handler, the tick that ran it stops after that handler.
    /// </summary>
    public void DeleteAll()
    {
        mHelper?.release();
        mUnscaledTimeHelper?.release();
        mHelper = NewHelper();
        mUnscaledTimeHelper = NewHelper();
    }

    protected override void OnAwake()
    {
        mHelper = NewHelper();
        mUnscaledTimeHelper = NewHelper();
    }

    /// <summary>Releases both helpers, so no script handler is held past the component's life.</summary>
    protected override void OnDestroying()
    {
        mHelper.release();
        mUnscaledTimeHelper.release();
    }

    protected override void Update()
    {
        mHelper.tick(World.Time.DeltaTime);
        mUnscaledTimeHelper.tick(World.Time.UnscaledDeltaTime);
    }

    private static TimerHelper NewHelper()
    {
        var helper = new TimerHelper(TimerHelper.DefaultJiffiesMsec);
        helper.init();
        return helper;
    }
}
