using System.Numerics;
using System.Runtime.InteropServices;

namespace Kelo.Engine.Rendering;

/// <summary>One vertex of world-space geometry drawn without lighting (billboards, particles).</summary>
[StructLayout(LayoutKind.Sequential)]
public struct Vertex3D
{
    public Vector3 Position;
    public Vector2 Uv;
    public Color32 Color;

    public Vertex3D(Vector3 position, Vector2 uv, Color32 color)
    {
        Position = position;
        Uv = uv;
        Color = color;
    }
}
