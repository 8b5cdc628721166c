namespace Kelo.Engine.Rendering;

/// <summary>A mesh uploaded to the renderer; 0 is no mesh.</summary>
public readonly record struct MeshId(int Value)
{
    public bool IsNone => Value == 0;
}
