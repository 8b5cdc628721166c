namespace Kelo.Cli.Build;

/// <summary>
/// Keeps plain copies of the compiled schemas at Product/Lua/proto/x.pb, so in editor mode a script finds
/// a schema at the same path below its script root as in a package (Lua/proto/x.pb).
/// </summary>
public static class EditorSchemaCopies
{
    /// <summary>Writes each schema whose copy is missing or different (each file replaced atomically); returns how many were written.</summary>
    public static int Refresh(string folder, IEnumerable<CompiledSchema> schemas)
    {
        int written = 0;
        foreach (CompiledSchema schema in schemas)
        {
            string target = Path.Combine(folder, Path.ChangeExtension(schema.RelativePath, PackageLayout.SchemaExtension));
            // An unchanged file is left alone so file watchers (script hot reload) see no change.
            if (File.Exists(target) && File.ReadAllBytes(target).AsSpan().SequenceEqual(schema.DescriptorSet)) continue;
            AtomicFile.Write(target, schema.DescriptorSet);
            written++;
        }
        return written;
    }
}
