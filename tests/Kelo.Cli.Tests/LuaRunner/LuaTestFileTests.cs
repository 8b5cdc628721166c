namespace Kelo.Cli.Tests.LuaRunner;

/// <summary>
/// Runs the Lua test files of the built-in modules through <c>kelo lua</c>, each case in a fresh
/// runner process; exit status 0 is a pass. A script file is one case; a file returning a table of
/// cases is listed by run_cases.lua and each case runs on its own (cases named "IPv6" only where the
/// IPv6 loopback works).
/// </summary>
public sealed class LuaTestFileTests
{
    /// <summary>The case name that stands for "the whole file" (scripts, or a file that cannot be listed).</summary>
    public const string WholeFile = "(file)";

    private static string Driver => Path.Combine(AppContext.BaseDirectory, "LuaRunner", "run_cases.lua");

    public static TheoryData<string, string> Cases()
    {
        var data = new TheoryData<string, string>();
        foreach (string file in LuaTestFiles.Discover())
        {
            if (LuaTestFiles.KindOf(Path.Combine(LuaTestFiles.Root, file)) == LuaTestKind.Script)
            {
                data.Add(file, WholeFile);
                continue;
            }
            var listing = Run(file, null);
            if (listing.ExitCode != 0)
            {
                data.Add(file, WholeFile); // fails below with the listing's output
                continue;
            }
            foreach (string name in listing.Stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries))
            {
                if (LuaSuiteSetup.Ipv6Available || !name.Contains("IPv6", StringComparison.Ordinal)) data.Add(file, name);
            }
        }
        return data;
    }

    [LuaTestFilesTheory]
    [MemberData(nameof(Cases))]
    public void Lua_test_case_passes(string file, string name)
    {
        var result = Run(file, name == WholeFile ? null : name);

        Assert.True(result.ExitCode == 0, $"{file} {name} failed\n{result}");
    }

    /// <summary>A script runs as it is; a case file runs through the driver (no name: list the cases).</summary>
    private static RunResult Run(string file, string? name)
    {
        string path = Path.Combine(LuaTestFiles.Root, file);
        var args = new List<string> { "lua" };
        args.AddRange(LuaSuiteSetup.OptionsFor(file));
        if (LuaTestFiles.KindOf(path) == LuaTestKind.Script)
        {
            args.Add(path);
        }
        else
        {
            args.AddRange([Driver, path]);
            if (name is not null) args.Add(name);
        }
        return Runner.Kelo(args, stdin: "", workingDirectory: Path.GetDirectoryName(path));
    }
}
