namespace Kelo.Engine.Rendering;

/// <summary>A key of an <see cref="AnimationCurve"/>; a tangent left null is smooth.</summary>
public readonly record struct Keyframe(float Time, float Value, float? InTangent = null, float? OutTangent = null);
