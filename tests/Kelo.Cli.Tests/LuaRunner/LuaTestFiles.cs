using System.Text.RegularExpressions;

namespace Kelo.Cli.Tests.LuaRunner;

/// <summary>
/// The Lua test files of the built-in modules: every <c>*.lua</c> directly inside tests/lua/socket/
/// and tests/lua/pb/, except helper modules. A helper is a file that another file of its folder
/// requires by its name (<c>require("testing")</c> makes testing.lua a helper): run on its own it would
/// only return its table and "pass". Subfolders are not searched.
/// </summary>
public static partial class LuaTestFiles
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
            .SelectMany(TestsIn)
            .Select(file => Path.GetRelativePath(root, file).Replace('\\', '/'))
            .Order(StringComparer.Ordinal)
            .ToArray();
    }

    private static IEnumerable<string> TestsIn(string folder)
    {
        string[] files = Directory.GetFiles(folder, "*.lua", SearchOption.TopDirectoryOnly);
        var required = new HashSet<string>(StringComparer.Ordinal);
        foreach (string file in files)
        {
            foreach (Match match in RequiredName().Matches(File.ReadAllText(file))) required.Add(match.Groups[1].Value);
        }
        return files.Where(file => !required.Contains(Path.GetFileNameWithoutExtension(file)));
    }

    /// <summary>The module name in <c>require("name")</c>, <c>require 'name'</c> and the like.</summary>
    [GeneratedRegex("""\brequire\s*\(?\s*["']([^"']+)["']""")]
    private static partial Regex RequiredName();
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
