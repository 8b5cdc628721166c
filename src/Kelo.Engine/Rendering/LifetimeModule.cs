using System.Numerics;

namespace Kelo.Engine.Rendering;

/// <summary>Colour and size across a particle's life (multiplied with the start values).</summary>
public sealed class LifetimeModule
{
    public bool Enabled { get; set; }
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.White;
    public float StartSize { get; set; } = 1f;
    public float EndSize { get; set; } = 1f;

    internal Vector2 Unused => default;
}
