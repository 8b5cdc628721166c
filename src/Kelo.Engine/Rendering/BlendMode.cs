namespace Kelo.Engine.Rendering;

/// <summary>How drawn pixels combine with what is already on screen.</summary>
public enum BlendMode
{
    /// <summary>Source over destination by the source alpha.</summary>
    Alpha,

    /// <summary>Source added to destination, scaled by the source alpha (glows, sparks).</summary>
    Additive,
}
