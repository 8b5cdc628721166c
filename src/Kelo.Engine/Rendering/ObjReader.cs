/*
 * Parses the text in one pass, collecting positions, texture coordinates and normals in file order
 * and cutting each face into triangles as it is met, so a face can use only entries above it. OBJ
 * indexes the three lists separately while MeshData has one index per vertex, so distinct
 * combinations of the three become separate output vertices. Common parse errors are rethrown with
 * the name and line number.
 */
using System.Globalization;
using System.Numerics;

namespace Kelo.Engine.Rendering;

/// <summary>
/// Reads Wavefront OBJ text: positions, texture coordinates and normals, faces of any size (fanned into
/// triangles, negative indices relative to the end), all groups into one mesh. Files are right-handed,
/// the engine left-handed: z is mirrored. Faces without normals get the face normal.
/// Materials (mtllib, usemtl) are not read.
/// </summary>
public static class ObjReader
{
    public static MeshData Read(TextReader reader, string name)
    {
        var positions = new List<Vector3>();
        var uvs = new List<Vector2>();
        var normals = new List<Vector3>();
        var outP = new List<Vector3>();
        var outN = new List<Vector3>();
        var outUv = new List<Vector2>();
        var indices = new List<int>();
        var corners = new List<(int P, int T, int N)>();
        // Maps a corner's position, texture and normal indices to its output vertex, so corners
        // agreeing in all three share one.
        var seen = new Dictionary<(int, int, int), int>();
        string? line;
        int lineNumber = 0;
        while ((line = reader.ReadLine()) is not null)
        {
            lineNumber++;
            string[] parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length == 0 || parts[0].StartsWith('#'))
                continue;
            try
            {
                switch (parts[0])
                {
                    case "v":
                        positions.Add(new Vector3(F(parts[1]), F(parts[2]), -F(parts[3])));
                        break;
                    case "vt":
                        // Flips v to a top-left origin: 0.25 becomes 0.75, and a missing v counts
                        // as 0, giving 1.
                        uvs.Add(new Vector2(F(parts[1]), 1 - (parts.Length > 2 ? F(parts[2]) : 0)));
                        break;
                    case "vn":
                        normals.Add(new Vector3(F(parts[1]), F(parts[2]), -F(parts[3])));
                        break;
                    case "f":
                        corners.Clear();
                        for (int i = 1; i < parts.Length; i++)
                            corners.Add(Corner(parts[i], positions.Count, uvs.Count, normals.Count));
                        if (corners.Count < 3)
                            throw new InvalidDataException("a face needs three corners");
                        // Fans around the first corner: a quad gives corners (0, 1, 2) and (0, 2,
                        // 3).
                        for (int i = 1; i + 1 < corners.Count; i++)
                        {
                            Vector3 faceNormal = FaceNormal(positions, corners[0].P, corners[i].P, corners[i + 1].P);
                            foreach (var c in new[] { corners[0], corners[i], corners[i + 1] })
                            {
                                // Without a normal, the key takes a negative number unique to the
                                // triangle, so its vertices are not shared with a triangle that
                                // has another face normal. The integer division gives all three
                                // corners the same number: with 6, 7 or 8 indices stored it is 2,
                                // and the key holds -3.
                                var key = c.N < 0 ? (c.P, c.T, -1 - indices.Count / 3) : (c.P, c.T, c.N);
                                if (!seen.TryGetValue(key, out int index))
                                {
                                    index = outP.Count;
                                    outP.Add(positions[c.P]);
                                    outUv.Add(c.T >= 0 ? uvs[c.T] : Vector2.Zero);
                                    outN.Add(c.N >= 0 ? normals[c.N] : faceNormal);
                                    seen[key] = index;
                                }

                                indices.Add(index);
                            }
                        }

                        break;
                }
            }
            catch (Exception e) when (e is FormatException or IndexOutOfRangeException or ArgumentOutOfRangeException or InvalidDataException)
            {
                // A line with too few numbers arrives here as an IndexOutOfRangeException from
                // parts.
                throw new InvalidDataException($"{name}, line {lineNumber}: {e.Message}", e);
            }
        }

        if (indices.Count == 0)
            throw new InvalidDataException($"{name} has no faces");
        return new MeshData([.. outP], [.. outN], [.. outUv], [.. indices]);
    }

    /// <summary>
    /// Splits "p/t/n" into zero-based indices, with -1 for a texture or normal left out, as in "7"
    /// or "7//3".
    /// </summary>
    private static (int, int, int) Corner(string text, int pCount, int tCount, int nCount)
    {
        string[] f = text.Split('/');
        int Index(int i, int count)
        {
            if (i >= f.Length || f[i].Length == 0)
                return -1;
            int v = int.Parse(f[i], CultureInfo.InvariantCulture);
            // With 8 entries read, 1 gives 0 and -1 gives 7; 0 and -9 both give -1, which the
            // unsigned comparison rejects.
            int index = v < 0 ? count + v : v - 1;
            return (uint)index < (uint)count ? index : throw new InvalidDataException($"index {v} is outside the {count} entries read so far");
        }

        int p = Index(0, pCount);
        return p < 0 ? throw new InvalidDataException("a face corner needs a position") : (p, Index(1, tCount), Index(2, nCount));
    }

    private static Vector3 FaceNormal(List<Vector3> p, int a, int b, int c)
    {
        Vector3 n = Vector3.Cross(p[b] - p[a], p[c] - p[a]);
        // A triangle without area has a zero cross product, which would normalise to NaN, so it
        // gets +Y.
        return n.LengthSquared() > 0 ? Vector3.Normalize(n) : Vector3.UnitY;
    }

    private static float F(string s) => float.Parse(s, NumberStyles.Float, CultureInfo.InvariantCulture);
}
