namespace Kelo.Engine.Routines;

/// <summary>
/// Yielded by a routine: resume once this many seconds of game (scaled) time have passed, never in the
/// frame of the yield. Under time scale 0 it waits until time moves again.
/// </summary>
public sealed class WaitForSeconds
{
    public WaitForSeconds(float seconds)
    {
        Seconds = seconds;
    }

    public float Seconds { get; }
}
