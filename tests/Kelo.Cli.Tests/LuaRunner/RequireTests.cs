/*
 * Pins the order in which kelo lua searches for required modules, and what it does to package.path
 * and package.cpath. The constructor lays out a script folder, two -I folders and a file in the
 * temporary root, and each test starts the tool with that root as its working folder. Every module
 * returns a text saying where it lies, so the output shows which copy was loaded.
 */
namespace Kelo.Cli.Tests.LuaRunner;

public sealed class RequireTests : IDisposable
{
    private readonly TempDirectory _dir = new();

    public RequireTests()
    {
        // Requires each argument in turn. The inner parentheses keep one value of select, which
        // returns all arguments from i on, and the outer ones drop the extra value that require
        // may return after the module's own.
        _dir.Write("app/main.lua", "for i = 1, select('#', ...) do print((require((select(i, ...))))) end");
        _dir.Write("app/near.lua", "return 'near the script'");
        _dir.Write("app/pkg/init.lua", "return 'package folder next to the script'");
        // This name also exists in first, and twice exists in both -I folders, so these two
        // modules test precedence; the others have one place each.
        _dir.Write("app/both.lua", "return 'script folder wins'");
        _dir.Write("first/both.lua", "return 'first -I folder'");
        _dir.Write("first/only.lua", "return 'only in the first -I folder'");
        _dir.Write("first/twice.lua", "return 'first -I folder wins'");
        _dir.Write("second/twice.lua", "return 'second -I folder'");
        _dir.Write("second/deep/init.lua", "return 'init.lua in the second -I folder'");
        _dir.Write("cwd.lua", "return 'working folder, through the default path'");
    }

    public static TheoryData<string, string> Cases => new()
    {
        { "near", "near the script" },
        { "pkg", "package folder next to the script" },
        { "both", "script folder wins" },
        { "only", "only in the first -I folder" },
        { "twice", "first -I folder wins" },
        { "deep", "init.lua in the second -I folder" },
        { "cwd", "working folder, through the default path" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Modules_are_found_next_to_the_script_then_in_I_folders_then_on_the_default_path(string module, string expected)
    {
        // Run from the temp root, not the script's folder: the script's folder must come from its path.
        var result = Runner.Kelo(["lua", "-I", "first", "-I", "second", "app/main.lua", module],
            workingDirectory: _dir.Path);

        Assert.True(result.ExitCode == 0, result.ToString());
        Assert.Equal(expected + "\n", result.Stdout);
    }

    [Fact]
    public void Package_path_starts_with_the_script_folder_and_the_I_folders()
    {
        _dir.Write("app/path.lua", "print(package.path)");

        var result = Runner.Kelo(["lua", "-I", "first", "app/path.lua"], workingDirectory: _dir.Path);
        // A run without script or -I supplies the baseline, so the test need not know what the
        // default path contains.
        var defaults = Runner.Lua("-e", "print(package.path)");

        string app = Path.Combine(_dir.Path, "app"), first = Path.Combine(_dir.Path, "first");
        // The relative -I folder is expected as a full path. The default output already ends in
        // print's newline, so none is added here.
        Assert.Equal($"{app}/?.lua;{app}/?/init.lua;{first}/?.lua;{first}/?/init.lua;{defaults.Stdout}", result.Stdout);
    }

    [Fact]
    public void Package_cpath_is_the_default()
    {
        _dir.Write("app/cpath.lua", "print(package.cpath)");

        var withScript = Runner.Kelo(["lua", "-I", "first", "app/cpath.lua"], workingDirectory: _dir.Path);
        var defaults = Runner.Lua("-e", "print(package.cpath)");

        Assert.Equal(defaults.Stdout, withScript.Stdout);
        Assert.DoesNotContain(_dir.Path, withScript.Stdout);
    }

    [Fact]
    public void Missing_module_is_an_error_listing_where_it_looked()
    {
        var result = Runner.Kelo(["lua", "-I", "first", "app/main.lua", "nowhere"], workingDirectory: _dir.Path);

        Assert.Equal(1, result.ExitCode);
        Assert.Contains("module 'nowhere' not found", result.Stderr);
        // The two paths cover both templates: ?.lua in the script's folder and ?/init.lua in the
        // -I folder.
        Assert.Contains(Path.Combine(_dir.Path, "app", "nowhere.lua"), result.Stderr);
        Assert.Contains(Path.Combine(_dir.Path, "first", "nowhere", "init.lua"), result.Stderr);
    }

    public void Dispose() => _dir.Dispose();
}
