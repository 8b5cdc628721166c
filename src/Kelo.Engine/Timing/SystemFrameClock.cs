namespace Kelo.Engine.Timing;

/// <summary>The real clock: the high-resolution timestamp of a <see cref="TimeProvider"/> (the system one by default).</summary>
public sealed class SystemFrameClock : IFrameClock
{
    private readonly TimeProvider _provider;
    private readonly long _start;

    public SystemFrameClock(TimeProvider? provider = null)
    {
        _provider = provider ?? TimeProvider.System;
        _start = _provider.GetTimestamp();
    }

    public TimeSpan Elapsed => _provider.GetElapsedTime(_start);
}
