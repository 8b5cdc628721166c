namespace Kelo.Engine.Rendering;

/// <summary>The built-in shapes.</summary>
public enum PrimitiveType
{
    /// <summary>A unit cube centred on the origin.</summary>
    Cube,

    /// <summary>A sphere of diameter 1 centred on the origin.</summary>
    Sphere,

    /// <summary>A 10 × 10 square in the XZ plane facing +Y.</summary>
    Plane,

    /// <summary>A 1 × 1 square in the XY plane facing −Z (towards a camera looking along +Z).</summary>
    Quad,
}
