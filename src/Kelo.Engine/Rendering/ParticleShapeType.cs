namespace Kelo.Engine.Rendering;

/// <summary>The shape particles are emitted from.</summary>
public enum ParticleShapeType
{
    /// <summary>From a disc of <see cref="ShapeModule.Radius"/> along the object's +Z, spreading by <see cref="ShapeModule.Angle"/> degrees.</summary>
    Cone,

    /// <summary>From inside a sphere of <see cref="ShapeModule.Radius"/>, outwards.</summary>
    Sphere,
}
