namespace Kelo.Engine.Rendering;

/// <summary>What <see cref="ParticleSystem.Stop"/> does with particles already emitted.</summary>
public enum ParticleSystemStopBehavior
{
    /// <summary>They live out their lifetimes.</summary>
    StopEmitting,

    /// <summary>They vanish at once.</summary>
    StopEmittingAndClear,
}
