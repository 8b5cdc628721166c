/*
 * Covers the command line of the runner: usage and option errors, chunks given with -e and -l,
 * version output and the standard libraries. Each test starts a child process and compares exit
 * code and streams. Several pass a small program on standard input that would print a telltale
 * line, so any run that wrongly reads its input shows up in the output.
 */
namespace Kelo.Cli.Tests.LuaRunner;

public sealed class CommandLineTests : IDisposable
{
    private readonly TempDirectory _dir = new();

    /// <summary>
    /// Each row holds the arguments, the exit code and the beginning of standard error. Asking for
    /// help exits with 0 and a mistake with 2, but the text goes to standard error in both cases.
    /// </summary>
    public static TheoryData<string[], int, string> UsageCases => new()
    {
        { [], 2, "usage: kelo COMMAND" },
        { ["bogus"], 2, "kelo: unknown command 'bogus'\nusage: kelo COMMAND" },
        { ["--help"], 0, "usage: kelo COMMAND" },
        { ["lua", "--help"], 0, "usage: kelo lua [options] [script [args...]]" },
        { ["lua", "--bogus"], 2, "lua: unrecognized option '--bogus'\nusage: kelo lua" },
        { ["lua", "-x", "script.lua"], 2, "lua: unrecognized option '-x'\nusage: kelo lua" },
        { ["lua", "-e"], 2, "lua: '-e' needs argument\nusage: kelo lua" },
        { ["lua", "-I"], 2, "lua: '-I' needs argument\nusage: kelo lua" },
    };

    [Theory]
    [MemberData(nameof(UsageCases))]
    public void Usage_goes_to_standard_error(string[] args, int code, string stderrStart)
    {
        var result = Runner.Kelo(args, stdin: "print('must not run')");

        Assert.True(result.ExitCode == code, result.ToString());
        Assert.StartsWith(stderrStart, result.Stderr);
        Assert.Equal("", result.Stdout);
    }

    /// <summary>
    /// Chunks share one global state, so x = 5 from the first gives 10 in the second. With no
    /// script on the command line, arg[0] equals arg[-1]. In the last row show.lua sees the global
    /// set by -e and receives "a" as its own argument.
    /// </summary>
    public static TheoryData<string[], string> ChunkCases => new()
    {
        { ["-e", "print(1)", "-e", "print(2)"], "1\n2\n" },
        { ["-eprint('joined')"], "joined\n" },
        { ["-e", "x = 5", "-e", "print(x * 2, arg[0] == arg[-1])"], "10\ttrue\n" },
        { ["-e", "io.write(select('#', ...))"], "0" },
        // -l requires the module into a global of its name, in order with -e.
        { ["-I", "lib", "-l", "greet", "-e", "print(greet.text)"], "hello from lib\n" },
        { ["-e", "before = 1", "show.lua", "a"], "1\ta\n" },
    };

    [Theory]
    [MemberData(nameof(ChunkCases))]
    public void Command_line_chunks_run_in_order_before_the_script(string[] args, string expected)
    {
        // Both files are written for every row, though only the last two use them.
        _dir.Write("lib/greet.lua", "return { text = 'hello from lib' }");
        _dir.Write("show.lua", "print(before, ...)");

        var result = Runner.Kelo(["lua", .. args], stdin: "print('must not run')", workingDirectory: _dir.Path);

        Assert.True(result.ExitCode == 0, result.ToString());
        Assert.Equal(expected, result.Stdout);
    }

    [Fact]
    public void Error_in_a_command_line_chunk_stops_the_run()
    {
        _dir.Write("never.lua", "print('script ran')");

        var result = Runner.Kelo(["lua", "-e", "error('in chunk')", "never.lua"], workingDirectory: _dir.Path);

        Assert.Equal(1, result.ExitCode);
        // An empty standard output proves that never.lua did not run after the failing chunk.
        Assert.Equal("", result.Stdout);
        Assert.StartsWith("lua: (command line):1: in chunk\nstack traceback:", result.Stderr);
    }

    [Theory]
    [InlineData("-v")]
    [InlineData("--version")]
    public void Version_prints_the_Lua_version_and_reads_no_input(string flag)
    {
        var result = Runner.Kelo(["lua", flag], stdin: "print('must not run')");

        Assert.True(result.ExitCode == 0, result.ToString());
        // Only the beginning is compared, so a change of the KeraLua version does not break the
        // test.
        Assert.StartsWith("Lua 5.4 (kelo lua, KeraLua ", result.Stdout);
        Assert.DoesNotContain("must not run", result.Stdout);
    }

    [Fact]
    public void Standard_libraries_are_all_open()
    {
        // A library that is not open prints as "name=nil" instead of stopping the script, so the
        // failed comparison names the one that is missing.
        var result = Runner.Lua("-e", """
            for _, name in ipairs({ "coroutine", "debug", "io", "math", "os", "package", "string", "table", "utf8" }) do
              io.write(name, "=", type(_G[name]), " ")
            end
            io.write(type(io.popen), " ", type(debug.traceback), " ", type(os.getenv))
            """);

        Assert.True(result.ExitCode == 0, result.ToString());
        Assert.Equal("coroutine=table debug=table io=table math=table os=table package=table string=table " +
                     "table=table utf8=table function function function", result.Stdout);
    }

    public void Dispose() => _dir.Dispose();
}
