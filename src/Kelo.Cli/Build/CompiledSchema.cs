namespace Kelo.Cli.Build;

/// <summary>One schema of Proto/ compiled into FileDescriptorSet bytes (its imports included).</summary>
public sealed record CompiledSchema(string RelativePath, byte[] DescriptorSet)
{
    /// <summary>Its place in the package, "Lua/proto/x.pb".</summary>
    public string PackagePath => PackageLayout.SchemaFile(RelativePath);
}
