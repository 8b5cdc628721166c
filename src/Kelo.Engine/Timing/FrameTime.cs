namespace Kelo.Engine.Timing;

/// <summary>
/// Frame time of one world: measured once per frame from an injectable <see cref="IFrameClock"/>.
/// Order (per <see cref="Tick()"/>): read the clock, take the step since the last tick, clamp it to
/// [0, <see cref="MaximumDeltaTime"/>] (a stall, a breakpoint or a dragged window does not throw the
/// game forward), that is <see cref="UnscaledDeltaTime"/>; times <see cref="TimeScale"/> it is
/// <see cref="DeltaTime"/>; both are added to their totals and the frame count goes up by one.
/// </summary>
public sealed class FrameTime
{
    /// <summary>The default upper bound of one frame's delta, in seconds.</summary>
    public const float DefaultMaximumDeltaTime = 1f / 3f;

    private readonly IFrameClock _clock;
    private TimeSpan _lastReading;
    private float _timeScale = 1f;
    private float _maximumDeltaTime = DefaultMaximumDeltaTime;

    public FrameTime(IFrameClock clock)
    {
        _clock = clock ?? throw new ArgumentNullException(nameof(clock));
        _lastReading = clock.Elapsed;
    }

    /// <summary>The clock this time reads.</summary>
    public IFrameClock Clock => _clock;

    /// <summary>This frame's delta in seconds, scaled by <see cref="TimeScale"/>.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>This frame's delta in seconds, clamped but not scaled.</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Scale of game time against real time: 1 normal, 0 paused, 2 double speed. Never negative.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set
        {
            if (!(value >= 0f) || float.IsInfinity(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "The time scale is a finite number of zero or more.");
            }

            _timeScale = value;
        }
    }

    /// <summary>The upper bound of one frame's unscaled delta, in seconds (default a third of a second).</summary>
    public float MaximumDeltaTime
    {
        get => _maximumDeltaTime;
        set
        {
            if (!(value > 0f) || float.IsInfinity(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "The maximum delta is a finite positive number of seconds.");
            }

            _maximumDeltaTime = value;
        }
    }

    /// <summary>Frames ticked so far; 0 before the first frame.</summary>
    public int FrameCount { get; private set; }

    /// <summary>Scaled game time since start, in seconds.</summary>
    public float Time => (float)TimeAsDouble;

    /// <summary>Scaled game time since start, in seconds, at full precision.</summary>
    public double TimeAsDouble { get; private set; }

    /// <summary>Unscaled (clamped) time since start, in seconds.</summary>
    public float UnscaledTime => (float)UnscaledTimeAsDouble;

    /// <summary>Unscaled (clamped) time since start, in seconds, at full precision.</summary>
    public double UnscaledTimeAsDouble { get; private set; }

    /// <summary>Real time since the clock started, read now (not clamped, not frozen per frame).</summary>
    public float RealtimeSinceStartup => (float)_clock.Elapsed.TotalSeconds;

    /// <summary>Real time since the clock started, in seconds, at full precision.</summary>
    public double RealtimeSinceStartupAsDouble => _clock.Elapsed.TotalSeconds;

    /// <summary>Starts a frame with the delta measured on the clock.</summary>
    public void Tick()
    {
        TimeSpan now = _clock.Elapsed;
        double step = (now - _lastReading).TotalSeconds;
        _lastReading = now;
        Advance(step);
    }

    /// <summary>
    /// Starts a frame with a chosen unscaled delta (the clock is still read for the next measured tick).
    /// The delta is clamped like a measured one.
    /// </summary>
    public void Tick(double unscaledDeltaSeconds)
    {
        _lastReading = _clock.Elapsed;
        Advance(unscaledDeltaSeconds);
    }

    private void Advance(double step)
    {
        if (double.IsNaN(step) || step < 0)
        {
            step = 0;
        }

        float unscaled = (float)Math.Min(step, _maximumDeltaTime);
        float scaled = unscaled * _timeScale;
        UnscaledDeltaTime = unscaled;
        DeltaTime = scaled;
        UnscaledTimeAsDouble += unscaled;
        TimeAsDouble += scaled;
        FrameCount++;
    }
}
