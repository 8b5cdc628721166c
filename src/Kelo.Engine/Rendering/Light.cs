using Kelo.Engine.Scene;

namespace Kelo.Engine.Rendering;

/// <summary>
/// A directional light shining along its object's +Z. With one enabled, meshes are shaded by it: a face
/// turned to the light shows its full colour times the light's, a face turned away shows
/// <see cref="Ambient"/> of it. With none, meshes are drawn unlit in their own colour.
/// Sprites, particles and UI are never lit.
/// </summary>
public sealed class Light : Component
{
    private float _intensity = 1f;
    private float _ambient = 0.3f;

    public Color Color { get; set; } = Color.White;

    public float Intensity
    {
        get => _intensity;
        set => _intensity = Math.Max(0, value);
    }

    /// <summary>Share of the colour every face keeps, lit or not (0..1).</summary>
    public float Ambient
    {
        get => _ambient;
        set => _ambient = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>The first enabled light of <paramref name="world"/>, or null.</summary>
    public static Light? MainOf(World world)
    {
        List<Light> lights = WorldRegistry<Light>.Of(world);
        return lights.Count > 0 ? lights[0] : null;
    }

    protected internal override void OnEnable() => WorldRegistry<Light>.Add(this);

    protected internal override void OnDisable() => WorldRegistry<Light>.Remove(this);
}
