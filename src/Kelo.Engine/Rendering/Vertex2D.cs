using System.Numerics;
using System.Runtime.InteropServices;

namespace Kelo.Engine.Rendering;

/// <summary>
/// One vertex of screen-space geometry: position in window pixels (origin top-left, y down),
/// texture coordinate (origin top-left of the texture) and colour.
/// </summary>
[StructLayout(LayoutKind.Sequential)]
public struct Vertex2D
{
    public Vector2 Position;
    public Vector2 Uv;
    public Color32 Color;

    public Vertex2D(Vector2 position, Vector2 uv, Color32 color)
    {
        Position = position;
        Uv = uv;
        Color = color;
    }
}
