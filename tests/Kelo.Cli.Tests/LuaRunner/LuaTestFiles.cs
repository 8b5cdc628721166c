using System.Text.RegularExpressions;

namespace Kelo.Cli.Tests.LuaRunner;

/// <summary>How a Lua test file is run.</summary>
public enum LuaTestKind
{
    /// <summary>A script run as a whole: exit status 0 is a pass.</summary>
    Script,

    /// <summary>A file returning a table of named cases; each case runs on its own.</summary>
    Cases,
}

/// <summary>
/// The Lua test files of the built-in modules, directly inside tests/lua/socket/ and tests/lua/pb/.
/// A file that another file of its folder requires by name (<c>require("testing")</c>) or names as a
/// file (<c>dofile(dir .. "check.lua")</c>) is a helper and is not run. A file whose last statement is
/// a top-level <c>return</c> returns a table of cases; any other file is a script. Subfolders are not
/// searched.
/// </summary>
public static partial class LuaTestFiles
{
    public static readonly string[] Suites = ["socket", "pb"];

    /// <summary>The repository's root folder, found upwards from the test binaries.</summary>
    public static string RepositoryRoot
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            {
                if (File.Exists(Path.Combine(dir.FullName, "Kelo.sln"))) return dir.FullName;
            }
            throw new DirectoryNotFoundException("Kelo.sln not found above " + AppContext.BaseDirectory);
        }
    }

    /// <summary>tests/lua in the repository.</summary>
    public static string Root => Path.Combine(RepositoryRoot, "tests", "lua");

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

    /// <summary>The test files directly inside <paramref name="folder"/>, helpers left out.</summary>
    public static IEnumerable<string> TestsIn(string folder)
    {
        string[] files = Directory.GetFiles(folder, "*.lua", SearchOption.TopDirectoryOnly);
        var helpers = new HashSet<string>(StringComparer.Ordinal);
        foreach (string file in files)
        {
            string text = File.ReadAllText(file);
            foreach (Match match in RequiredName().Matches(text)) helpers.Add(match.Groups[1].Value);
            foreach (Match match in NamedFile().Matches(text))
            {
                if (!string.Equals(Path.GetFileNameWithoutExtension(file), match.Groups[1].Value, StringComparison.Ordinal))
                    helpers.Add(match.Groups[1].Value);
            }
        }
        return files.Where(file => !helpers.Contains(Path.GetFileNameWithoutExtension(file)));
    }

    /// <summary><see cref="LuaTestKind.Cases"/> when the last line that is neither blank nor a comment starts with <c>return</c>.</summary>
    public static LuaTestKind KindOf(string file)
    {
        string? last = File.ReadLines(file)
            .Select(line => line.Trim())
            .LastOrDefault(line => line.Length > 0 && !line.StartsWith("--", StringComparison.Ordinal));
        return last is not null && ModuleReturn().IsMatch(last) ? LuaTestKind.Cases : LuaTestKind.Script;
    }

    /// <summary>The module name in <c>require("name")</c>, <c>require 'name'</c> and the like.</summary>
    [GeneratedRegex("""\brequire\s*\(?\s*["']([^"']+)["']""")]
    private static partial Regex RequiredName();

    /// <summary>The name in a string literal naming a Lua file: <c>"check.lua"</c>.</summary>
    [GeneratedRegex("""["']([\w.-]+)\.lua["']""")]
    private static partial Regex NamedFile();

    [GeneratedRegex(@"^return\b")]
    private static partial Regex ModuleReturn();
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
