using Kelo.Engine.Assets;

namespace Kelo.Engine.Rendering;

/// <summary>Draws a mesh at its object's transform, textured by the material's main texture and tinted by its colour.</summary>
public sealed class MeshRenderer : Renderer
{
    public Mesh? Mesh { get; set; }

    /// <summary>Colour multiplied with the material's.</summary>
    public Color Color { get; set; } = Color.White;

    internal override bool IsOpaque => (Color * (Material?.Color ?? Color.White)).A >= 0.999f;

    internal override void Draw(WorldDrawer drawer, Camera camera)
    {
        if (Mesh is null)
            return;
        Color c = Color * (Material?.Color ?? Color.White);
        drawer.DrawMesh(Mesh, Transform.LocalToWorldMatrix, Material?.MainTexture, c);
    }
}
