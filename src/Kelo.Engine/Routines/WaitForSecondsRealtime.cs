namespace Kelo.Engine.Routines;

/// <summary>Yielded by a routine: resume once this many seconds of real time have passed (time scale ignored), never in the frame of the yield.</summary>
public sealed class WaitForSecondsRealtime
{
    public WaitForSecondsRealtime(float seconds)
    {
        Seconds = seconds;
    }

    public float Seconds { get; }
}
