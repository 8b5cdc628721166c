namespace Kelo.Cli.Tests.LuaRunner;

public sealed class LuaTestDiscoveryTests : IDisposable
{
    private readonly TempDirectory _dir = new();

    public static TheoryData<string, bool> Files => new()
    {
        { "local T = require('testing')\nT.eq(1, 1)\n", true },
        { "assert(true)\nos.exit(0)\n-- done\n", true },
        { "local function f()\n  return 1\nend\nassert(f() == 1)\n", true },
        { "local T = {}\nfunction T.eq() end\n\nreturn T\n", false },
        { "local cases = {}\nreturn cases -- run by the driver\n\n-- trailing comment\n", false },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void Scripts_are_tests_and_modules_are_not(string text, bool isTest)
    {
        _dir.Write("candidate.lua", text);

        var tests = LuaTestFiles.TestsIn(_dir.Path).Select(Path.GetFileName).ToArray();

        Assert.Equal(isTest, tests.Contains("candidate.lua"));
    }

    [Fact]
    public void A_file_its_neighbours_require_is_a_helper()
    {
        _dir.Write("testing.lua", "local T = {}\nfunction T.eq() end\nT.loaded = true\n_G.T = T\n");
        _dir.Write("tcp.lua", "local T = require \"testing\"\nassert(T)\n");
        _dir.Write("udp.lua", "require('testing')\n");

        var tests = LuaTestFiles.TestsIn(_dir.Path).Select(Path.GetFileName).Order(StringComparer.Ordinal);

        Assert.Equal(["tcp.lua", "udp.lua"], tests);
    }

    public void Dispose() => _dir.Dispose();
}
