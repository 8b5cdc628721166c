using Kelo.Engine.Assets;
using Kelo.Engine.Scene;

namespace Kelo.Engine.Rendering;

/// <summary>
/// The base of what a camera draws in the world. Transparent things (sprites, particles, meshes whose
/// colour is not opaque) are drawn after opaque meshes, by <see cref="SortingOrder"/>, then far to near.
/// </summary>
public abstract class Renderer : Component
{
    public Material? Material { get; set; }

    public int SortingOrder { get; set; }

    public string SortingLayerName { get; set; } = "Default";

    /// <summary>True while its object is active and it is enabled.</summary>
    public bool IsVisible => IsActiveAndEnabled;

    protected internal override void OnEnable() => WorldRegistry<Renderer>.Add(this);

    protected internal override void OnDisable() => WorldRegistry<Renderer>.Remove(this);

    /// <summary>Whether this renderer draws in the opaque pass.</summary>
    internal abstract bool IsOpaque { get; }

    /// <summary>Draws through <paramref name="drawer"/> for <paramref name="camera"/>.</summary>
    internal abstract void Draw(WorldDrawer drawer, Camera camera);
}
