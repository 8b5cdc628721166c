using System.Text.RegularExpressions;

namespace Kelo.Cli.Tests.LuaRunner;

/// <summary>
/// The Lua test files of the built-in modules: the scripts directly inside tests/lua/socket/ and
/// tests/lua/pb/, run for their exit status. Modules are left out, since on their own they would only
/// return a value and "pass": a file whose last statement is a top-level <c>return</c> (helpers,
/// tables of cases run by a driver script), and a file that another file of its folder requires by
/// its name (<c>require("testing")</c>). Subfolders are not searched.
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

    /// <summary>The test scripts directly inside <paramref name="folder"/>, modules left out.</summary>
    public static IEnumerable<string> TestsIn(string folder)
    {
        string[] files = Directory.GetFiles(folder, "*.lua", SearchOption.TopDirectoryOnly);
        var required = new HashSet<string>(StringComparer.Ordinal);
        foreach (string file in files)
        {
            foreach (Match match in RequiredName().Matches(File.ReadAllText(file))) required.Add(match.Groups[1].Value);
        }
        return files.Where(file => !required.Contains(Path.GetFileNameWithoutExtension(file)) && !IsModule(file));
    }

    /// <summary>True when the last line that is neither blank nor a comment starts with <c>return</c>.</summary>
    private static bool IsModule(string file)
    {
        string? last = File.ReadLines(file)
            .Select(line => line.Trim())
            .LastOrDefault(line => line.Length > 0 && !line.StartsWith("--", StringComparison.Ordinal));
        return last is not null && ModuleReturn().IsMatch(last);
    }

    [GeneratedRegex(@"^return\b")]
    private static partial Regex ModuleReturn();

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
