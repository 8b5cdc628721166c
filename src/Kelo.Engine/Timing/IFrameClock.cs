namespace Kelo.Engine.Timing;

/// <summary>
/// A monotonic clock the frame reads once per frame. <see cref="Elapsed"/> never goes backwards in a real
/// clock; <see cref="FrameTime"/> treats a backwards step as a zero delta.
/// </summary>
public interface IFrameClock
{
    /// <summary>Time since the clock started.</summary>
    TimeSpan Elapsed { get; }
}
