/*
 * Turns the live particles into camera-facing quads for the world drawer. Draw makes two passes:
 * the first measures each particle's depth for the sort, the second writes four vertices per
 * particle in sorted order, applying the over-lifetime size and colour. It only reads the particle
 * system, whose own update advances the simulation.
 */
using System.Numerics;

namespace Kelo.Engine.Rendering;

/// <summary>
/// Draws the particles of the <see cref="ParticleSystem"/> on its object as blended billboards facing
/// the camera, far ones first; a material whose shader name contains "Additive" blends additively.
/// </summary>
public sealed class ParticleSystemRenderer : Renderer
{
    /// <summary>
    /// Kept between draws to reuse its storage; Draw clears and refills it.
    /// </summary>
    private readonly List<(float Depth, int Index)> _byDepth = [];

    internal override bool IsOpaque => false;

    internal override void Draw(WorldDrawer drawer, Camera camera)
    {
        ParticleSystem? system = GetComponent<ParticleSystem>();
        if (system is null || system.ParticleCount == 0)
            return;
        IReadOnlyList<Particle> particles = system.Particles;
        bool local = system.Main.SimulationSpace == ParticleSimulationSpace.Local;
        Vector3 eye = camera.Transform.Position, forward = camera.Transform.Forward;
        Vector3 right = camera.Transform.Right, up = camera.Transform.Up;
        _byDepth.Clear();
        for (int i = 0; i < particles.Count; i++)
        {
            Vector3 p = local ? Transform.TransformPoint(particles[i].Position) : particles[i].Position;
            // Depth is measured along the view direction, not as straight-line distance, and is
            // negative behind the camera.
            _byDepth.Add((Vector3.Dot(p - eye, forward), i));
        }

        // Alpha blending depends on drawing order; sorting indices leaves the system's own list
        // untouched.
        _byDepth.Sort(static (a, b) => b.Depth.CompareTo(a.Depth));
        Span<Vertex3D> v = drawer.Buffer(_byDepth.Count * 4);
        Color tint = Material?.Color ?? Color.White;
        LifetimeModule life = system.OverLifetime;
        for (int k = 0; k < _byDepth.Count; k++)
        {
            Particle p = particles[_byDepth[k].Index];
            Vector3 c = local ? Transform.TransformPoint(p.Position) : p.Position;
            // With a start size of 1 and an end size of 0, a particle a quarter through its life
            // is drawn at 0.75 of its size.
            float t = p.NormalizedAge, size = p.Size * (life.Enabled ? life.StartSize + (life.EndSize - life.StartSize) * t : 1);
            Color color = p.Color * tint * (life.Enabled ? Color.Lerp(life.StartColor, life.EndColor, t) : Color.White);
            var (r, g, b, a) = color.ToBytes();
            var c32 = new Color32(r, g, b, a);
            Vector3 h = right * (size / 2), u = up * (size / 2);
            v[k * 4] = new Vertex3D(c - h + u, new Vector2(0, 0), c32);
            v[k * 4 + 1] = new Vertex3D(c - h - u, new Vector2(0, 1), c32);
            v[k * 4 + 2] = new Vertex3D(c + h - u, new Vector2(1, 1), c32);
            v[k * 4 + 3] = new Vertex3D(c + h + u, new Vector2(1, 0), c32);
        }

        // Without a material the left side is null, which is not true, so alpha blending is used.
        bool additive = Material?.ShaderName.Contains("Additive", StringComparison.OrdinalIgnoreCase) == true;
        drawer.DrawQuads(Material?.MainTexture, v, additive ? BlendMode.Additive : BlendMode.Alpha);
    }
}
