/*
 * Generates the vertex and index arrays of a cube, sphere, flat grid and quad, all centred on the
 * origin. Create maps a primitive type to its builder with fixed sizes: the cube, sphere and quad
 * measure 1 unit across, the plane 10 by 10. Each call builds new arrays, so changing one result
 * does not affect another.
 */
using System.Numerics;

namespace Kelo.Engine.Rendering;

/// <summary>Builds the built-in shapes, with normals and texture coordinates (origin top-left).</summary>
public static class PrimitiveMeshes
{
    public static MeshData Create(PrimitiveType type) => type switch
    {
        PrimitiveType.Cube => Cube(),
        PrimitiveType.Sphere => Sphere(24, 16),
        PrimitiveType.Plane => Grid(10, 10),
        PrimitiveType.Quad => Quad(),
        _ => throw new ArgumentOutOfRangeException(nameof(type)),
    };

    public static MeshData Cube()
    {
        var p = new List<Vector3>();
        var n = new List<Vector3>();
        var uv = new List<Vector2>();
        var idx = new List<int>();
        Vector3[] normals = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (Vector3 normal in normals)
        {
            // On the top and bottom faces Y would be parallel to the normal, the cross product
            // zero and the face collapsed to a line, so Z serves as up there.
            Vector3 up = MathF.Abs(normal.Y) > 0.5f ? Vector3.UnitZ : Vector3.UnitY;
            Vector3 right = Vector3.Cross(up, normal);
            int b = p.Count;
            Vector3 c = normal * 0.5f;
            // Each face has its own four vertices, 24 in all, because the three faces meeting at a
            // corner need different normals.
            p.Add(c - right * 0.5f + up * 0.5f);
            p.Add(c - right * 0.5f - up * 0.5f);
            p.Add(c + right * 0.5f - up * 0.5f);
            p.Add(c + right * 0.5f + up * 0.5f);
            for (int i = 0; i < 4; i++)
                n.Add(normal);
            uv.AddRange([new(0, 0), new(0, 1), new(1, 1), new(1, 0)]);
            idx.AddRange([b, b + 1, b + 2, b, b + 2, b + 3]);
        }

        return new MeshData([.. p], [.. n], [.. uv], [.. idx]);
    }

    /// <summary>
    /// Stacks rings from the top pole (phi 0) to the bottom (phi pi): 24 segments and 16 rings give
    /// 25 * 17 = 425 vertices. Both counts must be at least 1, as dividing by 0 makes the positions
    /// NaN.
    /// </summary>
    public static MeshData Sphere(int segments, int rings)
    {
        var p = new List<Vector3>();
        var n = new List<Vector3>();
        var uv = new List<Vector2>();
        var idx = new List<int>();
        for (int r = 0; r <= rings; r++)
        {
            float v = (float)r / rings, phi = v * MathF.PI;
            // The last column repeats the first one's positions with u = 1 instead of 0; sharing
            // them would squeeze the whole texture backwards into the last segment.
            for (int s = 0; s <= segments; s++)
            {
                float u = (float)s / segments, theta = u * MathF.Tau;
                var dir = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                p.Add(dir * 0.5f);
                n.Add(dir);
                uv.Add(new Vector2(u, v));
            }
        }

        for (int r = 0; r < rings; r++)
        {
            for (int s = 0; s < segments; s++)
            {
                int a = r * (segments + 1) + s, b = a + segments + 1;
                // At each pole the ring shrinks to a point, leaving one of the two triangles with
                // practically no area.
                idx.AddRange([a, b, a + 1, a + 1, b, b + 1]);
            }
        }

        return new MeshData([.. p], [.. n], [.. uv], [.. idx]);
    }

    /// <summary>
    /// Lies in the XZ plane with width along X and depth along Z; cells counts squares per side and
    /// must be at least 1.
    /// </summary>
    public static MeshData Grid(float width, float depth, int cells = 10)
    {
        var p = new List<Vector3>();
        var n = new List<Vector3>();
        var uv = new List<Vector2>();
        var idx = new List<int>();
        for (int z = 0; z <= cells; z++)
        {
            for (int x = 0; x <= cells; x++)
            {
                float fx = (float)x / cells, fz = (float)z / cells;
                p.Add(new Vector3((fx - 0.5f) * width, 0, (fz - 0.5f) * depth));
                n.Add(Vector3.UnitY);
                // v falls as z grows, putting the texture's top edge at +Z.
                uv.Add(new Vector2(fx, 1 - fz));
            }
        }

        for (int z = 0; z < cells; z++)
        {
            for (int x = 0; x < cells; x++)
            {
                // Rows hold cells + 1 vertices: with 10 cells, x = 3 and z = 2 give a = 25 and b =
                // 36, the vertex one row further along Z.
                int a = z * (cells + 1) + x, b = a + cells + 1;
                idx.AddRange([a, b, a + 1, a + 1, b, b + 1]);
            }
        }

        return new MeshData([.. p], [.. n], [.. uv], [.. idx]);
    }

    /// <summary>
    /// Stands in the XY plane with its normals towards -Z, so a light shining along +Z falls on it
    /// directly.
    /// </summary>
    public static MeshData Quad() => new(
        [new(-0.5f, 0.5f, 0), new(-0.5f, -0.5f, 0), new(0.5f, -0.5f, 0), new(0.5f, 0.5f, 0)],
        [-Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ],
        [new(0, 0), new(0, 1), new(1, 1), new(1, 0)],
        [0, 1, 2, 0, 2, 3]);
}
