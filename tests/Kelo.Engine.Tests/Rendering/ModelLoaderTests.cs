/*
 * Tests loading of OBJ, glTF and GLB models by writing small files into a temporary folder and
 * reading them through ModelLoader. The glTF tests share one binary triangle and one JSON
 * template, which differ only in where the buffer is found, so the same assertions check every
 * variant. Broken input must end in InvalidDataException, with a message that helps to find the
 * fault where the test checks it.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Text;
using Kelo.Engine.Rendering;

namespace Kelo.Engine.Tests.Rendering;

public sealed class ModelLoaderTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("kelo-models-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    [Fact]
    public void ObjFacesAreFannedIntoTrianglesWithZMirrored()
    {
        string path = Path.Combine(_dir, "quad.obj");
        // The quad is fanned into two triangles and the last face adds a third. Negative indices
        // count back from the newest vertex, so -4 -2 -1 means vertices 1, 3 and 4. That face
        // names no texture coordinates or normals, which is allowed.
        File.WriteAllText(path, """
            # a unit square and a triangle sharing an edge
            v 0 0 1
            v 1 0 1
            v 1 1 1
            v 0 1 1
            vt 0 0
            vt 1 1
            vn 0 0 1
            f 1/1/1 2/1/1 3/2/1 4/2/1
            f -4 -2 -1
            """);
        Mesh mesh = ModelLoader.Load(path);
        Assert.Equal(3, mesh.Data.TriangleCount);
        Assert.All(mesh.Data.Positions, p => Assert.Equal(-1, p.Z));
        Assert.Equal(new Vector3(0, 0, -1), mesh.Data.Normals[0]);
        // The third corner uses the second vt, (1, 1), which becomes (1, 0).
        Assert.Equal(new Vector2(1, 0), mesh.Data.Uvs[2]); // v flipped: texture origin top-left
    }

    /// <summary>
    /// The cases are a face naming vertices that don't exist, a face with two corners, a coordinate
    /// that is not a number, and vertices without a face.
    /// </summary>
    [Theory]
    [InlineData("v 0 0 0\nf 1 2 3\n", "line 2")]
    [InlineData("v 0 0 0\nv 1 0 0\nf 1 2\n", "three corners")]
    [InlineData("v 0 x 0\n", "line 1")]
    [InlineData("v 0 0 0\n", "no faces")]
    public void BrokenObjSaysWhere(string text, string expected)
    {
        string path = Path.Combine(_dir, "bad.obj");
        File.WriteAllText(path, text);
        var e = Assert.Throws<InvalidDataException>(() => ModelLoader.Load(path));
        Assert.Contains(expected, e.Message);
    }

    /// <summary>
    /// Lays out nine floats (36 bytes), three 16-bit indices (6 bytes) and 2 bytes of padding, 44
    /// in all. The offsets and lengths in the JSON template must change together with this layout.
    /// </summary>
    private static byte[] TriangleBuffer()
    {
        var b = new byte[3 * 12 + 3 * 2 + 2];
        float[] pos = [0, 0, 0, 1, 0, 0, 0, 1, 0];
        for (int i = 0; i < pos.Length; i++)
            BinaryPrimitives.WriteSingleLittleEndian(b.AsSpan(i * 4), pos[i]);
        for (int i = 0; i < 3; i++)
            BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(36 + i * 2), (ushort)i);
        return b;
    }

    /// <summary>
    /// The argument goes in front of byteLength, so it must bring its own trailing comma; an empty
    /// one leaves the buffer to the binary chunk of a GLB. The mesh sits in a scaled child of a
    /// moved parent, so a loader has to combine both transforms.
    /// </summary>
    private static string Json(string bufferUri) => $$"""
        { "asset": { "version": "2.0" }, "scene": 0,
          "scenes": [ { "nodes": [0] } ],
          "nodes": [ { "translation": [0, 0, 5], "children": [1] }, { "mesh": 0, "scale": [2, 2, 2] } ],
          "meshes": [ { "primitives": [ { "attributes": { "POSITION": 0 }, "indices": 1 } ] } ],
          "buffers": [ { {{bufferUri}} "byteLength": 44 } ],
          "bufferViews": [ { "buffer": 0, "byteOffset": 0, "byteLength": 36 }, { "buffer": 0, "byteOffset": 36, "byteLength": 6 } ],
          "accessors": [ { "bufferView": 0, "componentType": 5126, "count": 3, "type": "VEC3" },
                         { "bufferView": 1, "componentType": 5123, "count": 3, "type": "SCALAR" } ] }
        """;

    private static void AssertTriangle(Mesh mesh)
    {
        Assert.Equal(1, mesh.Data.TriangleCount);
        // The corner (1, 0, 0) is scaled to (2, 0, 0), moved to (2, 0, 5) by the parent and
        // mirrored to (2, 0, -5).
        Assert.Equal(new Vector3(0, 0, -5), mesh.Data.Positions[0]);   // node transforms applied, z mirrored
        Assert.Equal(new Vector3(2, 0, -5), mesh.Data.Positions[1]);
        Assert.Equal(new Vector3(0, 2, -5), mesh.Data.Positions[2]);
        Assert.Equal(1, Math.Abs(mesh.Data.Normals[0].Z), 4);          // flat normal when the file has none
    }

    [Fact]
    public void GltfWithEmbeddedBufferAndGlbGiveTheSameTriangle()
    {
        string gltf = Path.Combine(_dir, "tri.gltf");
        File.WriteAllText(gltf, Json($"\"uri\": \"data:application/octet-stream;base64,{Convert.ToBase64String(TriangleBuffer())}\","));
        AssertTriangle(ModelLoader.Load(gltf));

        byte[] json = Encoding.UTF8.GetBytes(Json(""));
        // GLB chunks must be a multiple of 4 bytes long; the expression rounds up, for example 13
        // to 16.
        Array.Resize(ref json, (json.Length + 3) & ~3);
        // Resizing fills with zero bytes, which are not JSON whitespace, so they are overwritten
        // with spaces. The unpadded length is worked out again because json already has its new
        // size.
        for (int i = Encoding.UTF8.GetByteCount(Json("")); i < json.Length; i++)
            json[i] = (byte)' ';
        byte[] bin = TriangleBuffer();
        Array.Resize(ref bin, (bin.Length + 3) & ~3);
        using var glb = new MemoryStream();
        using (var w = new BinaryWriter(glb, Encoding.UTF8, leaveOpen: true))
        {
            // In little-endian order this reads glTF; the two chunk types below read JSON and BIN.
            w.Write(0x46546C67u);
            w.Write(2u);
            // The total counts the 12-byte file header and an 8-byte header for each of the two
            // chunks.
            w.Write((uint)(12 + 8 + json.Length + 8 + bin.Length));
            w.Write((uint)json.Length);
            w.Write(0x4E4F534Au);
            w.Write(json);
            w.Write((uint)bin.Length);
            w.Write(0x004E4942u);
            w.Write(bin);
        }

        string glbPath = Path.Combine(_dir, "tri.glb");
        File.WriteAllBytes(glbPath, glb.ToArray());
        AssertTriangle(ModelLoader.Load(glbPath));
    }

    [Fact]
    public void GltfBuffersOutsideTheModelFolderAreRefused()
    {
        File.WriteAllBytes(Path.Combine(_dir, "tri.bin"), TriangleBuffer());
        string ok = Path.Combine(_dir, "ok.gltf");
        File.WriteAllText(ok, Json("\"uri\": \"tri.bin\","));
        AssertTriangle(ModelLoader.Load(ok));

        string bad = Path.Combine(_dir, "bad.gltf");
        // No file was written at that place, so checking for "outside" shows that the path itself
        // was refused and not that the file was missing.
        File.WriteAllText(bad, Json("\"uri\": \"../tri.bin\","));
        var e = Assert.Throws<InvalidDataException>(() => ModelLoader.Load(bad));
        Assert.Contains("outside", e.Message);
        // Malformed JSON, and below a file that is no model at all, surface as the same exception
        // type as other bad data.
        File.WriteAllText(bad, "{ not json");
        Assert.Throws<InvalidDataException>(() => ModelLoader.Load(bad));
        Assert.Throws<InvalidDataException>(() => ModelLoader.Load(Path.Combine(_dir, "tri.bin")));
    }
}
