/*
 * Runs ProtocCompiler on small .proto files and checks the descriptor set, the error text and the
 * search for protoc. xUnit creates a new instance for each test, so each one works in its own
 * temporary folder, which Dispose deletes afterwards.
 */
using Google.Protobuf.Reflection;
using Kelo.Lua.Modules.Protobuf;

namespace Kelo.Lua.Tests.Protobuf;

public sealed class ProtocCompilerTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("kelo-protoc-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    [Fact]
    public void CompilesFilesAndTheirImportsIntoADescriptorSet()
    {
        File.WriteAllText(Path.Combine(_dir, "game.proto"), """
            syntax = "proto3";
            package game;
            import "google/protobuf/descriptor.proto";
            extend google.protobuf.FieldOptions { int32 weight = 50001; }
            message Hero { string name = 1 [(weight) = 2]; }
            """);
        var withImports = FileDescriptorSet.Parser.ParseFrom(ProtocCompiler.Compile(["game.proto"], [_dir]));
        // An import is listed before the file that needs it, so the set can be loaded front to
        // back.
        Assert.Equal(["google/protobuf/descriptor.proto", "game.proto"], withImports.File.Select(f => f.Name));
        var alone = FileDescriptorSet.Parser.ParseFrom(ProtocCompiler.Compile(["game.proto"], [_dir], includeImports: false));
        Assert.Equal(["game.proto"], alone.File.Select(f => f.Name));
        Assert.Equal("Hero", alone.File[0].MessageType[0].Name);
    }

    [Fact]
    public void ReportsProtocErrorsWithTheirText()
    {
        // The nameless message stands on the second line, which is the position the error text
        // must carry.
        File.WriteAllText(Path.Combine(_dir, "broken.proto"), "syntax = \"proto3\";\nmessage { }\n");
        var e = Assert.Throws<InvalidOperationException>(() => ProtocCompiler.Compile(["broken.proto"], [_dir]));
        Assert.Contains("broken.proto:2", e.Message);
    }

    [Fact]
    public void FindsTheProtocOfThePackageForThisPlatform()
    {
        string? protoc = ProtocCompiler.FindProtoc();
        Assert.NotNull(protoc);
        Assert.Contains(ProtocCompiler.PlatformFolder(), protoc);
        Assert.True(File.Exists(protoc));
        // This test writes nothing to _dir, so the search there has to end in null, not in an
        // exception.
        Assert.Null(ProtocCompiler.FindProtoc(packagesFolder: _dir));
    }
}
