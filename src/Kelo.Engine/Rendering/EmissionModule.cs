namespace Kelo.Engine.Rendering;

/// <summary>How many particles are made.</summary>
public sealed class EmissionModule
{
    public bool Enabled { get; set; } = true;

    /// <summary>Particles per second (curves over the cycle's normalised time).</summary>
    public MinMaxCurve RateOverTime { get; set; } = 10f;

    /// <summary>Particles emitted at once at given times of each cycle.</summary>
    public List<ParticleBurst> Bursts { get; } = [];
}
