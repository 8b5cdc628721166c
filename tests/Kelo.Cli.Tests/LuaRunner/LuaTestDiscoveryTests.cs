/*
 * Checks how Lua files are sorted into scripts, case tables and helpers, and how the run_cases.lua
 * driver lists and runs cases. Each test writes its candidates into its own temporary folder,
 * since xUnit makes a new instance per test, and passes them to LuaTestFiles or to a child process
 * started by Runner. Dispose then removes the folder.
 */
namespace Kelo.Cli.Tests.LuaRunner;

public sealed class LuaTestDiscoveryTests : IDisposable
{
    private readonly TempDirectory _dir = new();

    /// <summary>
    /// Only the last line that is neither blank nor a comment decides: the third row's indented
    /// return is followed by end and an assert, so it is a Script.
    /// </summary>
    public static TheoryData<string, LuaTestKind> Kinds => new()
    {
        { "local T = require('testing')\nT.eq(1, 1)\n", LuaTestKind.Script },
        { "assert(true)\nos.exit(0)\n-- done\n", LuaTestKind.Script },
        { "local function f()\n  return 1\nend\nassert(f() == 1)\n", LuaTestKind.Script },
        { "local cases = {}\nfunction cases.one() end\n\nreturn cases\n", LuaTestKind.Cases },
        { "local cases = {}\nreturn cases -- run one by one\n\n-- trailing comment\n", LuaTestKind.Cases },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_file_ending_in_return_is_a_table_of_cases(string text, LuaTestKind kind)
    {
        string file = _dir.Write("candidate.lua", text);

        Assert.Equal(kind, LuaTestFiles.KindOf(file));
    }

    [Fact]
    public void A_file_its_neighbours_require_or_name_is_a_helper()
    {
        _dir.Write("testing.lua", "local T = {}\nreturn T\n");
        _dir.Write("check.lua", "local check = {}\nreturn check\n");
        // The require without parentheses is enough to make testing.lua a helper, while check.lua
        // becomes one through the quoted file name in api.lua.
        _dir.Write("tcp.lua", "local T = require \"testing\"\nlocal cases = {}\nreturn cases\n");
        _dir.Write("api.lua", "local check = dofile(SCRIPT_DIR .. \"check.lua\")\nassert(check)\n");
        _dir.Write("self.lua", "print(\"self.lua names only itself\")\n");

        // Directory.GetFiles promises no order, so the names are sorted before they are compared.
        var tests = LuaTestFiles.TestsIn(_dir.Path).Select(Path.GetFileName).Order(StringComparer.Ordinal);

        Assert.Equal(["api.lua", "self.lua", "tcp.lua"], tests);
    }

    [Fact]
    public void Driver_lists_cases_and_fails_a_failing_case()
    {
        string file = _dir.Write("cases.lua", """
            local cases = {}
            cases["b passes"] = function() assert(1 + 1 == 2) end
            cases["a fails"] = function() error("wrong on purpose") end
            cases.not_a_case = 42
            return cases
            """);
        string driver = Path.Combine(AppContext.BaseDirectory, "LuaRunner", "run_cases.lua");

        var listing = Runner.Lua(driver, file);
        var passing = Runner.Lua(driver, file, "b passes");
        var failing = Runner.Lua(driver, file, "a fails");
        var missing = Runner.Lua(driver, file, "no such case");

        // The list comes out sorted although "b passes" is defined first, and it omits not_a_case,
        // whose value is a number.
        Assert.Equal("a fails\nb passes\n", listing.Stdout);
        Assert.True(passing.ExitCode == 0, passing.ToString());
        Assert.Equal(1, failing.ExitCode);
        Assert.Contains("wrong on purpose", failing.Stderr);
        Assert.Equal(1, missing.ExitCode);
        Assert.Contains("no case named 'no such case'", missing.Stderr);
    }

    public void Dispose() => _dir.Dispose();
}
