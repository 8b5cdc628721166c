/*
 * Checks that the file exists, picks a reader by its extension and wraps the resulting triangles
 * in a mesh named after the file without its extension.
 */
namespace Kelo.Engine.Rendering;

/// <summary>Loads a model file into a <see cref="Mesh"/>: glTF (.gltf, .glb) or OBJ, by extension.</summary>
public static class ModelLoader
{
    public static Mesh Load(string path)
    {
        if (!File.Exists(path))
            throw new FileNotFoundException($"model '{path}' not found", path);
        string name = Path.GetFileNameWithoutExtension(path);
        // Lower-casing lets ".OBJ" match too; an unsupported extension throws before any content
        // is read.
        MeshData data = Path.GetExtension(path).ToLowerInvariant() switch
        {
            ".gltf" or ".glb" => GltfReader.Load(path),
            ".obj" => ReadObj(path),
            _ => throw new InvalidDataException($"'{path}' is not a glTF or OBJ model"),
        };
        return new Mesh(name, data);
    }

    private static MeshData ReadObj(string path)
    {
        using var reader = new StreamReader(path);
        return ObjReader.Read(reader, Path.GetFileName(path));
    }
}
