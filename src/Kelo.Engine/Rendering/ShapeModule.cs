namespace Kelo.Engine.Rendering;

/// <summary>Where particles start and which way they fly.</summary>
public sealed class ShapeModule
{
    public bool Enabled { get; set; } = true;
    public ParticleShapeType ShapeType { get; set; } = ParticleShapeType.Cone;

    /// <summary>Half-angle of the cone in degrees.</summary>
    public float Angle { get; set; } = 25f;

    public float Radius { get; set; } = 1f;
}
