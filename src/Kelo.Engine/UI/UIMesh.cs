using System.Numerics;
using System.Runtime.InteropServices;
using Kelo.Engine.Rendering;

namespace Kelo.Engine.UI;

/// <summary>
/// The geometry a graphic builds each frame in its own local space: quads (four vertices: top-left,
/// bottom-left, bottom-right, top-right) and free triangles. Reused between graphics, so building a
/// mesh allocates nothing once it has grown.
/// </summary>
public sealed class UIMesh
{
    private readonly List<UIVertex> _quads = [];
    private readonly List<UIVertex> _triangles = [];

    public ReadOnlySpan<UIVertex> QuadVertices => CollectionsMarshal.AsSpan(_quads);
    public ReadOnlySpan<UIVertex> TriangleVertices => CollectionsMarshal.AsSpan(_triangles);

    public int QuadCount => _quads.Count / 4;
    public int TriangleCount => _triangles.Count / 3;

    public void Clear()
    {
        _quads.Clear();
        _triangles.Clear();
    }

    /// <summary>An axis-aligned quad from local (x0, y0) bottom-left to (x1, y1) top-right, with texture corners (u0, v0) top-left to (u1, v1) bottom-right.</summary>
    public void AddRect(float x0, float y0, float x1, float y1, Vector2 uvTopLeft, Vector2 uvBottomRight, Color32 color)
    {
        if (x1 <= x0 || y1 <= y0)
            return;
        _quads.Add(new UIVertex(new Vector2(x0, y1), uvTopLeft, color));
        _quads.Add(new UIVertex(new Vector2(x0, y0), new Vector2(uvTopLeft.X, uvBottomRight.Y), color));
        _quads.Add(new UIVertex(new Vector2(x1, y0), uvBottomRight, color));
        _quads.Add(new UIVertex(new Vector2(x1, y1), new Vector2(uvBottomRight.X, uvTopLeft.Y), color));
    }

    public void AddQuad(UIVertex topLeft, UIVertex bottomLeft, UIVertex bottomRight, UIVertex topRight)
    {
        _quads.Add(topLeft);
        _quads.Add(bottomLeft);
        _quads.Add(bottomRight);
        _quads.Add(topRight);
    }

    public void AddTriangle(UIVertex a, UIVertex b, UIVertex c)
    {
        _triangles.Add(a);
        _triangles.Add(b);
        _triangles.Add(c);
    }
}
