namespace Kelo.Cli.Tests.LuaRunner;

/// <summary>
/// The Lua test files of the built-in modules: every <c>*.lua</c> directly inside tests/lua/socket/
/// and tests/lua/pb/ (helper modules they require live in subfolders, which are not run).
/// </summary>
public static class LuaTestFiles
{
    public static readonly string[] Suites = ["socket", "pb"];

    /// <summary>The repository's tests/lua folder, found upwards from the test binaries.</summary>
    public static string Root
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            {
                if (File.Exists(Path.Combine(dir.FullName, "Kelo.sln"))) return Path.Combine(dir.FullName, "tests", "lua");
            }
            throw new DirectoryNotFoundException("Kelo.sln not found above " + AppContext.BaseDirectory);
        }
    }

    /// <summary>Paths relative to <see cref="Root"/>, e.g. "socket/tcp.lua", sorted.</summary>
    public static IReadOnlyList<string> Discover()
    {
        string root = Root;
        return Suites
            .Select(suite => Path.Combine(root, suite))
            .Where(Directory.Exists)
            .SelectMany(folder => Directory.EnumerateFiles(folder, "*.lua", SearchOption.TopDirectoryOnly))
            .Select(file => Path.GetRelativePath(root, file).Replace('\\', '/'))
            .Order(StringComparer.Ordinal)
            .ToArray();
    }
}

/// <summary>A theory over <see cref="LuaTestFiles.Discover"/>, reported as skipped while there is none.</summary>
public sealed class LuaTestFilesTheoryAttribute : TheoryAttribute
{
    public LuaTestFilesTheoryAttribute()
    {
        if (LuaTestFiles.Discover().Count == 0)
            Skip = "no Lua test files under tests/lua/socket/ or tests/lua/pb/ yet: nothing was run";
    }
}
