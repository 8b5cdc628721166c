namespace Kelo.Engine.Routines;

/// <summary>Yielded by a routine: resume after the late updates of this frame (<c>World.RunEndOfFrameRoutines</c>).</summary>
public sealed class WaitForEndOfFrame
{
    /// <summary>One shared instance; the yield carries no state.</summary>
    public static readonly WaitForEndOfFrame Instance = new();
}
