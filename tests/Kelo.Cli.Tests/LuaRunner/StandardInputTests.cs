/*
 * Checks what kelo lua does with standard input, both as data for a script and as the source of
 * the chunk itself. Scripts are written to a temporary folder and run in a child process, whose
 * exit code and exact output are compared.
 */
namespace Kelo.Cli.Tests.LuaRunner;

public sealed class StandardInputTests : IDisposable
{
    private readonly TempDirectory _dir = new();

    [Fact]
    public void Script_reads_standard_input_redirected_from_a_file()
    {
        string script = _dir.Write("own.lua", """
            local own = assert(io.open(arg[0], "rb")):read("a")
            local input = io.read("a")
            print(input == own and "same" or "different", #input == #own)
            """);

        // The shell is needed to connect a real file to standard input, because Runner.Kelo feeds
        // its text through a pipe.
        var result = Runner.Shell($"{Runner.ShellCommand} lua '{script}' < '{script}'");

        Assert.True(result.ExitCode == 0, result.ToString());
        Assert.Equal("same\ttrue\n", result.Stdout);
    }

    [Fact]
    public void Io_read_formats_work_on_standard_input()
    {
        string script = _dir.Write("formats.lua", """
            local n, rest = io.read("n", "l")
            local kept = io.read("L")
            local two = io.read(2)
            print(math.type(n), n, rest, kept == "second\n", two, io.read("a"), io.read("l"))
            """);

        var result = Runner.Kelo(["lua", script], stdin: "42 tail\nsecond\nthird");

        Assert.True(result.ExitCode == 0, result.ToString());
        // "n" stops after 42, so "l" returns the rest with its leading space. "L" keeps the
        // newline, read(2) takes "th", "a" takes "ird", and "l" at the end gives nil.
        Assert.Equal("integer\t42\t tail\ttrue\tth\tird\tnil\n", result.Stdout);
    }

    /// <summary>
    /// The count covers only what follows "-", so "-", "a", "b" gives 2. After "--", a "-" still
    /// selects standard input.
    /// </summary>
    public static TheoryData<string[], string> ChunkFromInput => new()
    {
        { [], "no script\t0\n" },
        { ["-"], "-\t0\n" },
        { ["-", "a", "b"], "-\t2\ta\tb\n" },
        { ["--", "-", "x"], "-\t1\tx\n" },
    };

    [Theory]
    [MemberData(nameof(ChunkFromInput))]
    public void Without_a_script_the_chunk_comes_from_standard_input(string[] args, string expected)
    {
        const string chunk = "print(arg[0] == '-' and '-' or 'no script', select('#', ...), ...)";

        var result = Runner.Kelo(["lua", .. args], stdin: chunk);

        Assert.True(result.ExitCode == 0, result.ToString());
        Assert.Equal(expected, result.Stdout);
    }

    [Fact]
    public void Error_in_a_chunk_from_standard_input_is_named_stdin()
    {
        var result = Runner.Kelo(["lua"], stdin: "\nerror('from input')");

        Assert.Equal(1, result.ExitCode);
        Assert.StartsWith("lua: stdin:2: from input\nstack traceback:", result.Stderr);
    }

    public void Dispose() => _dir.Dispose();
}
