using Kelo.Lua.Modules.Protobuf;

namespace Kelo.Cli.Build;

/// <summary>
/// Compiles .proto files into FileDescriptorSet bytes (what <c>pb.load</c> takes) with the protoc of the
/// Google.Protobuf.Tools package, imported files included so each set loads on its own.
/// </summary>
public static class SchemaCompiler
{
    /// <summary>Every .proto below <paramref name="folder"/> (sorted, slash form), each compiled with the folder as import path.</summary>
    /// <exception cref="BuildFailedException">protoc is missing or a schema does not compile (protoc's message included).</exception>
    public static List<CompiledSchema> CompileFolder(string folder)
    {
        var schemas = new List<CompiledSchema>();
        if (!Directory.Exists(folder)) return schemas;
        foreach (string relative in FileTree.RelativeFiles(folder, ".proto"))
        {
            schemas.Add(new CompiledSchema(relative, Compile([relative], [folder])));
        }
        return schemas;
    }

    /// <summary>
    /// One FileDescriptorSet of <paramref name="files"/> (paths inside one of <paramref name="importPaths"/>,
    /// relative to it or absolute) with their imports.
    /// </summary>
    /// <exception cref="BuildFailedException">protoc is missing, fails or hangs; the message is protoc's.</exception>
    public static byte[] Compile(IReadOnlyList<string> files, IReadOnlyList<string> importPaths)
    {
        string protoc = ProtocCompiler.FindProtoc()
            ?? throw new BuildFailedException("protoc was not found: restore the Google.Protobuf.Tools package (dotnet restore) first");
        try
        {
            return ProtocCompiler.Compile(files, importPaths, includeImports: true, protocPath: protoc);
        }
        catch (InvalidOperationException e)
        {
            throw new BuildFailedException($"{string.Join(", ", files)}: {e.Message}", e);
        }
    }
}
