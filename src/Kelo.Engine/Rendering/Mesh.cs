using System.Runtime.CompilerServices;
using Kelo.Engine.Backends;

namespace Kelo.Engine.Rendering;

/// <summary>A mesh asset: its triangles on the CPU side, uploaded to each renderer the first time it is drawn there.</summary>
public sealed class Mesh
{
    private readonly ConditionalWeakTable<IRenderer, Box> _uploaded = new();

    public Mesh(string name, MeshData data)
    {
        Name = name;
        Data = data;
    }

    public string Name { get; set; }
    public MeshData Data { get; }

    /// <summary>The renderer's handle for this mesh, uploading it on first use.</summary>
    public MeshId IdFor(IRenderer renderer)
    {
        if (!_uploaded.TryGetValue(renderer, out Box? box))
        {
            box = new Box(renderer.UploadMesh(Data));
            _uploaded.Add(renderer, box);
        }

        return box.Id;
    }

    public override string ToString() => $"{Name} ({Data.VertexCount} vertices)";

    private sealed record Box(MeshId Id);
}
