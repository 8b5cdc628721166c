namespace Kelo.Engine.Rendering;

/// <summary>A number of particles emitted at <see cref="Time"/> seconds into each cycle.</summary>
public readonly record struct ParticleBurst(float Time, int Count);
