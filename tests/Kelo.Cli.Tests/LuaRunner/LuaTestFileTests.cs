namespace Kelo.Cli.Tests.LuaRunner;

/// <summary>
/// Runs each Lua test file of the built-in modules through <c>kelo lua</c>: exit status 0 is a pass.
/// Each file runs in its own folder, with tests/lua on the module path and, for the socket suite,
/// the socket module's debug mode on (its timing tests read the elapsed time it adds).
/// </summary>
public sealed class LuaTestFileTests
{
    public static TheoryData<string> Files()
    {
        var data = new TheoryData<string>();
        foreach (string file in LuaTestFiles.Discover()) data.Add(file);
        return data;
    }

    [LuaTestFilesTheory]
    [MemberData(nameof(Files))]
    public void Lua_test_file_passes(string file)
    {
        string path = Path.Combine(LuaTestFiles.Root, file);
        var args = new List<string> { "lua", "-I", LuaTestFiles.Root };
        if (file.StartsWith("socket/", StringComparison.Ordinal)) args.Add("--socket-debug");
        args.Add(path);

        var result = Runner.Kelo(args, stdin: "", workingDirectory: Path.GetDirectoryName(path));

        Assert.True(result.ExitCode == 0, $"{file} failed\n{result}");
    }
}
