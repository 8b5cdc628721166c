namespace Kelo.Engine.Routines;

/// <summary>A yield that keeps the routine waiting while <see cref="KeepWaiting"/> is true; checked once per frame in the routine phase.</summary>
public abstract class CustomYield
{
    public abstract bool KeepWaiting { get; }
}
