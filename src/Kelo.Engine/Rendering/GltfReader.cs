/*
 * Turns a glTF file into one flat vertex and index list. Load tells the binary container from
 * plain JSON, and both paths meet in Read, which loads the buffers, finds the root nodes and walks
 * them. AddNode multiplies transforms down the tree and AddMesh appends each primitive, with
 * Floats and Ints decoding accessors through the bounds check in View. The lists p, n, uv and idx
 * are shared by the whole walk: the first three grow in step, one entry per vertex, and idx holds
 * positions in them. A mesh reached from two nodes is therefore copied twice.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Text.Json;

namespace Kelo.Engine.Rendering;

/// <summary>
/// Reads the triangles of a glTF 2.0 model (.gltf with embedded or neighbouring buffers, or .glb) into one
/// mesh: every triangle primitive of every mesh reached from the default scene's nodes, with the nodes'
/// transforms applied, positions, normals (flat when missing) and first texture coordinates. glTF is
/// right-handed, the engine left-handed: z is mirrored. Materials, skins and animations are not read.
/// </summary>
public static class GltfReader
{
    public static MeshData Load(string path)
    {
        byte[] file = File.ReadAllBytes(path);
        string dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        try
        {
            // The container header takes 12 bytes, so a shorter file is tried as JSON instead.
            if (file.Length >= 12 && BinaryPrimitives.ReadUInt32LittleEndian(file) == 0x46546C67) // "glTF"
                return ReadGlb(file, dir, path);
            using JsonDocument doc = JsonDocument.Parse(file);
            return Read(doc.RootElement, null, dir, path);
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or ArgumentOutOfRangeException or FormatException or IndexOutOfRangeException)
        {
            // Missing properties, wrong JSON kinds and bad indices surface as these exception
            // types and become one that names the file. InvalidDataException thrown further down
            // and file access errors pass through unchanged.
            throw new InvalidDataException($"'{path}' is not a glTF model this reader understands: {e.Message}", e);
        }
    }

    private static MeshData ReadGlb(byte[] file, string dir, string path)
    {
        // Chunks start after the 12-byte header; each has a 4-byte length, a 4-byte type and then
        // its data. Other chunk types are stepped over, and a length running past the file makes
        // the slice of a JSON or BIN chunk throw, which Load translates.
        int at = 12;
        JsonDocument? json = null;
        byte[]? bin = null;
        while (at + 8 <= file.Length)
        {
            int length = BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(at));
            uint type = BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(at + 4));
            if (type == 0x4E4F534A) // JSON
                json = JsonDocument.Parse(file.AsMemory(at + 8, length));
            else if (type == 0x004E4942) // BIN
                bin = file.AsSpan(at + 8, length).ToArray();
            at += 8 + length;
        }

        using JsonDocument doc = json ?? throw new InvalidDataException($"'{path}' has no JSON chunk");
        // The document must stay open until Read returns, because its JsonElements read from it.
        return Read(doc.RootElement, bin, dir, path);
    }

    private static MeshData Read(JsonElement root, byte[]? glbBuffer, string dir, string path)
    {
        // Order matters: buffer views refer to buffers by their position in this list, so each
        // entry must add exactly one array or throw.
        var buffers = new List<byte[]>();
        if (root.TryGetProperty("buffers", out JsonElement bufferList))
        {
            foreach (JsonElement b in bufferList.EnumerateArray())
            {
                if (!b.TryGetProperty("uri", out JsonElement uri))
                {
                    buffers.Add(glbBuffer ?? throw new InvalidDataException("a buffer without a uri outside a .glb file"));
                    continue;
                }

                string u = uri.GetString()!;
                int comma = u.IndexOf(',');
                if (u.StartsWith("data:", StringComparison.Ordinal) && comma > 0)
                {
                    // Whatever follows the first comma is decoded as base64; the media type before
                    // it is not looked at.
                    buffers.Add(Convert.FromBase64String(u[(comma + 1)..]));
                    continue;
                }

                // Neighbouring files only: a model cannot make the reader open files elsewhere.
                string full = Path.GetFullPath(Path.Combine(dir, Uri.UnescapeDataString(u)));
                // GetFullPath has already collapsed ".." segments, so the prefix test sees the
                // final path. The added separator keeps a folder such as "models2" from matching
                // "models"; subfolders of the model's folder pass.
                if (!full.StartsWith(dir + Path.DirectorySeparatorChar, StringComparison.Ordinal))
                    throw new InvalidDataException($"buffer '{u}' lies outside the model's folder");
                buffers.Add(File.ReadAllBytes(full));
            }
        }

        var p = new List<Vector3>();
        var n = new List<Vector3>();
        var uv = new List<Vector2>();
        var idx = new List<int>();
        JsonElement nodes = root.TryGetProperty("nodes", out JsonElement nl) ? nl : default;
        IEnumerable<int> roots;
        if (root.TryGetProperty("scenes", out JsonElement scenes))
        {
            // Without a "scene" property the first scene is used. A scene that lists no nodes
            // leaves no roots and ends in the "no triangles" error below.
            int scene = root.TryGetProperty("scene", out JsonElement s) ? s.GetInt32() : 0;
            roots = scenes[scene].TryGetProperty("nodes", out JsonElement rn) ? rn.EnumerateArray().Select(e => e.GetInt32()).ToList() : [];
        }
        else
        {
            roots = [];
            // No scene: every mesh once, untransformed.
            if (root.TryGetProperty("meshes", out JsonElement meshes))
            {
                for (int m = 0; m < meshes.GetArrayLength(); m++)
                    AddMesh(root, buffers, meshes[m], Matrix4x4.Identity, p, n, uv, idx);
            }
        }

        foreach (int r in roots)
            AddNode(root, buffers, nodes, r, Matrix4x4.Identity, p, n, uv, idx, 0);
        if (idx.Count == 0)
            throw new InvalidDataException($"'{path}' has no triangles");
        return new MeshData([.. p], [.. n], [.. uv], [.. idx]);
    }

    private static void AddNode(JsonElement root, List<byte[]> buffers, JsonElement nodes, int index, Matrix4x4 parent,
        List<Vector3> p, List<Vector3> n, List<Vector2> uv, List<int> idx, int depth)
    {
        // Roots start at 0, so depth 64 still passes and 65 throws. Without this limit a node
        // listed among its own descendants would recurse until the stack overflows, which cannot
        // be caught.
        if (depth > 64)
            throw new InvalidDataException("the node tree is deeper than 64 levels (a cycle?)");
        JsonElement node = nodes[index];
        Matrix4x4 local = Matrix4x4.Identity;
        if (node.TryGetProperty("matrix", out JsonElement m))
        {
            // A matrix takes precedence: translation, rotation and scale are read only when it is
            // absent. Elements 12 to 14, the translation, land in the fourth row.
            float[] v = m.EnumerateArray().Select(e => e.GetSingle()).ToArray();
            // glTF stores column-major for column vectors, which is row-major for System.Numerics' row vectors.
            local = new Matrix4x4(v[0], v[1], v[2], v[3], v[4], v[5], v[6], v[7], v[8], v[9], v[10], v[11], v[12], v[13], v[14], v[15]);
        }
        else
        {
            Vector3 t = node.TryGetProperty("translation", out JsonElement te) ? Vec3(te) : Vector3.Zero;
            Vector3 s = node.TryGetProperty("scale", out JsonElement se) ? Vec3(se) : Vector3.One;
            Quaternion r = node.TryGetProperty("rotation", out JsonElement re)
                ? new Quaternion(re[0].GetSingle(), re[1].GetSingle(), re[2].GetSingle(), re[3].GetSingle())
                : Quaternion.Identity;
            // With row vectors the leftmost factor applies first: scale, then rotate, then
            // translate. With scale 2, no rotation and translation 5, x = 1 becomes 7; the reverse
            // order would give 12.
            local = Matrix4x4.CreateScale(s) * Matrix4x4.CreateFromQuaternion(r) * Matrix4x4.CreateTranslation(t);
        }

        // The node's own transform comes before its parent's, for the same row-vector reason.
        Matrix4x4 world = local * parent;
        if (node.TryGetProperty("mesh", out JsonElement meshIndex))
            AddMesh(root, buffers, root.GetProperty("meshes")[meshIndex.GetInt32()], world, p, n, uv, idx);
        if (node.TryGetProperty("children", out JsonElement children))
        {
            foreach (JsonElement c in children.EnumerateArray())
                AddNode(root, buffers, nodes, c.GetInt32(), world, p, n, uv, idx, depth + 1);
        }
    }

    private static void AddMesh(JsonElement root, List<byte[]> buffers, JsonElement mesh, Matrix4x4 world,
        List<Vector3> p, List<Vector3> n, List<Vector2> uv, List<int> idx)
    {
        foreach (JsonElement prim in mesh.GetProperty("primitives").EnumerateArray())
        {
            // A primitive without a mode counts as a triangle list, the glTF default.
            if (prim.TryGetProperty("mode", out JsonElement mode) && mode.GetInt32() != 4)
                continue; // only triangle lists
            JsonElement attrs = prim.GetProperty("attributes");
            float[] pos = Floats(root, buffers, attrs.GetProperty("POSITION").GetInt32(), 3);
            int count = pos.Length / 3;
            float[]? nor = attrs.TryGetProperty("NORMAL", out JsonElement na) ? Floats(root, buffers, na.GetInt32(), 3) : null;
            float[]? tex = attrs.TryGetProperty("TEXCOORD_0", out JsonElement ta) ? Floats(root, buffers, ta.GetInt32(), 2) : null;
            // Without indices the vertices are used in file order, each three forming a triangle.
            int[] local = prim.TryGetProperty("indices", out JsonElement ia) ? Ints(root, buffers, ia.GetInt32()) : Enumerable.Range(0, count).ToArray();
            // Indices in the file count from the primitive's own first vertex, so they are shifted
            // by the vertices already gathered: with 24 present, index 2 becomes 26.
            int start = p.Count;
            for (int i = 0; i < count; i++)
            {
                Vector3 v = Vector3.Transform(new Vector3(pos[i * 3], pos[i * 3 + 1], pos[i * 3 + 2]), world);
                p.Add(new Vector3(v.X, v.Y, -v.Z));
                // Missing normals start at zero because FlatNormals adds onto them.
                // TransformNormal leaves out the translation, which must not affect a direction.
                Vector3 nv = nor is null ? Vector3.Zero : Vector3.Normalize(Vector3.TransformNormal(new Vector3(nor[i * 3], nor[i * 3 + 1], nor[i * 3 + 2]), world));
                n.Add(new Vector3(nv.X, nv.Y, -nv.Z));
                uv.Add(tex is null ? Vector2.Zero : new Vector2(tex[i * 2], tex[i * 2 + 1]));
            }

            foreach (int i in local)
            {
                // The unsigned comparison rejects negative and too large values in one test. It
                // must precede the shift, or a bad index could land on another primitive's vertex.
                if ((uint)i >= (uint)count)
                    throw new InvalidDataException($"index {i} is outside the primitive's {count} vertices");
                idx.Add(start + i);
            }

            // The last local.Length entries of idx are this primitive's, so the subtraction gives
            // its first index.
            if (nor is null)
                FlatNormals(p, n, idx, start, idx.Count - local.Length);
        }
    }

    /// <summary>
    /// Works on the already transformed and mirrored positions, and touches only the vertices from
    /// firstVertex on, so earlier primitives keep their normals.
    /// </summary>
    private static void FlatNormals(List<Vector3> p, List<Vector3> n, List<int> idx, int firstVertex, int firstIndex)
    {
        for (int i = firstIndex; i + 2 < idx.Count; i += 3)
        {
            // The cross product is left unnormalised: its length is twice the triangle's area, so
            // larger triangles weigh more at shared vertices. A vertex used by one triangle gets
            // exactly that face's direction.
            Vector3 fn = Vector3.Cross(p[idx[i + 1]] - p[idx[i]], p[idx[i + 2]] - p[idx[i]]);
            for (int k = 0; k < 3; k++)
                n[idx[i + k]] += fn;
        }

        // Vertices that no triangle uses, or whose sum cancels out, have no direction to normalise
        // and get +Y instead of NaN.
        for (int v = firstVertex; v < n.Count; v++)
            n[v] = n[v].LengthSquared() > 0 ? Vector3.Normalize(n[v]) : Vector3.UnitY;
    }

    private static Vector3 Vec3(JsonElement e) => new(e[0].GetSingle(), e[1].GetSingle(), e[2].GetSingle());

    /// <summary>
    /// Resolves an accessor to a place in its buffer; width is the number of components per element
    /// the caller will read, not the accessor's declared type.
    /// </summary>
    private static (byte[] Data, int Offset, int Stride, int Count, int ComponentType) View(JsonElement root, List<byte[]> buffers, int accessor, int width)
    {
        JsonElement a = root.GetProperty("accessors")[accessor];
        JsonElement view = root.GetProperty("bufferViews")[a.GetProperty("bufferView").GetInt32()];
        byte[] data = buffers[view.GetProperty("buffer").GetInt32()];
        // The view's offset in the buffer and the accessor's offset in the view add up, each 0
        // when absent.
        int offset = (view.TryGetProperty("byteOffset", out JsonElement vo) ? vo.GetInt32() : 0) + (a.TryGetProperty("byteOffset", out JsonElement ao) ? ao.GetInt32() : 0);
        int type = a.GetProperty("componentType").GetInt32();
        int size = type switch { 5120 or 5121 => 1, 5122 or 5123 => 2, _ => 4 };
        // Without a byteStride the elements are packed: three floats give 4 * 3 = 12 bytes.
        int stride = view.TryGetProperty("byteStride", out JsonElement st) ? st.GetInt32() : size * width;
        int count = a.GetProperty("count").GetInt32();
        // The last element needs only its own size, not a full stride. With offset 12, stride 12
        // and 4 float triples the end is 12 + 36 + 12 = 60, so 60 bytes suffice. The long
        // arithmetic keeps a large count from wrapping round.
        if (count < 0 || (long)offset + (long)stride * Math.Max(0, count - 1) + size * width > data.Length)
            throw new InvalidDataException($"accessor {accessor} reaches past the end of its buffer");
        return (data, offset, stride, count, type);
    }

    private static float[] Floats(JsonElement root, List<byte[]> buffers, int accessor, int width)
    {
        var (data, offset, stride, count, type) = View(root, buffers, accessor, width);
        if (type != 5126)
            throw new InvalidDataException($"accessor {accessor} is not made of floats");
        var result = new float[count * width];
        for (int i = 0; i < count; i++)
        {
            // Stride separates elements, while components within one lie 4 bytes apart, so
            // interleaved attributes read correctly.
            for (int c = 0; c < width; c++)
                result[i * width + c] = BinaryPrimitives.ReadSingleLittleEndian(data.AsSpan(offset + i * stride + c * 4));
        }

        return result;
    }

    private static int[] Ints(JsonElement root, List<byte[]> buffers, int accessor)
    {
        var (data, offset, stride, count, type) = View(root, buffers, accessor, 1);
        var result = new int[count];
        for (int i = 0; i < count; i++)
        {
            ReadOnlySpan<byte> s = data.AsSpan(offset + i * stride);
            // Indices may be unsigned 8, 16 or 32 bits wide; checked makes a 32-bit value above
            // int.MaxValue throw rather than turn negative.
            result[i] = type switch
            {
                5121 => s[0],
                5123 => BinaryPrimitives.ReadUInt16LittleEndian(s),
                5125 => checked((int)BinaryPrimitives.ReadUInt32LittleEndian(s)),
                _ => throw new InvalidDataException($"accessor {accessor} has no index type"),
            };
        }

        return result;
    }
}
