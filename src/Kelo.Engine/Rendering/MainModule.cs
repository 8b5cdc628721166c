namespace Kelo.Engine.Rendering;

/// <summary>The main settings of a particle system.</summary>
public sealed class MainModule
{
    /// <summary>Seconds one cycle of emission lasts.</summary>
    public float Duration { get; set; } = 5f;

    /// <summary>Start a new cycle when one ends (emission goes on until stopped).</summary>
    public bool Loop { get; set; } = true;

    /// <summary>Seconds from play to the first emission (evaluated once per play; curves at time 0).</summary>
    public MinMaxCurve StartDelay { get; set; } = 0f;

    /// <summary>Seconds a particle lives (curves over the cycle's normalised time).</summary>
    public MinMaxCurve StartLifetime { get; set; } = 5f;

    public MinMaxCurve StartSpeed { get; set; } = 5f;
    public MinMaxCurve StartSize { get; set; } = 1f;
    public Color StartColor { get; set; } = Color.White;
    public int MaxParticles { get; set; } = 1000;
    public bool PlayOnAwake { get; set; } = true;
    public ParticleSimulationSpace SimulationSpace { get; set; }

    /// <summary>Multiples of 9.81 m/s² pulling particles down (−Y).</summary>
    public float GravityModifier { get; set; }

    /// <summary>Simulation speed multiplier.</summary>
    public float SimulationSpeed { get; set; } = 1f;

    /// <summary>Use the frame's unscaled time instead of game time.</summary>
    public bool UseUnscaledTime { get; set; }
}
