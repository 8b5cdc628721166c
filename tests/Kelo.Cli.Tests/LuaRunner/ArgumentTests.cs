/*
 * Starts the runner as a child process and checks what Lua code finds in the arg table and in its
 * varargs. Script arguments sit at positive indexes, the script name at 0, the command that
 * restarts the runner at -1 and the options from -2 downwards. Several tests feed arg[-1] back
 * into io.popen, which proves that it works as a shell command and is not just printed text.
 */
namespace Kelo.Cli.Tests.LuaRunner;

public sealed class ArgumentTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so every case works in a
    /// folder of its own.
    /// </summary>
    private readonly TempDirectory _dir = new();

    /// <summary>
    /// Walks down from -2 until it meets nil and inserts each option at the front, which restores
    /// the order of the command line: for "-I lib" it meets "lib" at -2, then "-I" at -3.
    /// table.pack keeps the true argument count in n.
    /// </summary>
    private const string ShowArgs = """
        local dots = table.pack(...)
        local positive = {}
        for i = 1, #arg do positive[i] = arg[i] end
        local options, i = {}, -2
        while arg[i] ~= nil do table.insert(options, 1, arg[i]); i = i - 1 end
        print("n=" .. dots.n, "arg=" .. table.concat(positive, ","), "dots=" .. table.concat(dots, ",", 1, dots.n))
        print("options=" .. table.concat(options, " "), "zero=" .. arg[0])
        """;

    /// <summary>
    /// Each row holds the options, the script arguments and the expected output. The trailing comma
    /// in "a,b c," shows that an empty argument survives, and the third row shows that options
    /// after the script name go to the script untouched.
    /// </summary>
    public static TheoryData<string[], string[], string> Cases => new()
    {
        { [], [], "n=0\targ=\tdots=\noptions=\tzero=args.lua\n" },
        { [], ["a", "b c", ""], "n=3\targ=a,b c,\tdots=a,b c,\noptions=\tzero=args.lua\n" },
        { [], ["-e", "x", "--"], "n=3\targ=-e,x,--\tdots=-e,x,--\noptions=\tzero=args.lua\n" },
        { ["-I", "lib"], ["1"], "n=1\targ=1\tdots=1\noptions=-I lib\tzero=args.lua\n" },
        { ["-e", "x = 1", "-Ilib", "--"], [], "n=0\targ=\tdots=\noptions=-e x = 1 -Ilib --\tzero=args.lua\n" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Script_sees_its_arguments_in_arg_and_dots(string[] options, string[] scriptArgs, string expected)
    {
        _dir.Write("args.lua", ShowArgs);
        Directory.CreateDirectory(Path.Combine(_dir.Path, "lib"));

        var result = Runner.Kelo(["lua", .. options, "args.lua", .. scriptArgs], workingDirectory: _dir.Path);

        Assert.True(result.ExitCode == 0, result.ToString());
        Assert.Equal(expected, result.Stdout);
    }

    [Fact]
    public void Arg_minus_one_starts_the_same_runner_with_the_same_module_folders()
    {
        // A folder name the shell must see quoted: space, single quote, dollar.
        _dir.Write("it's a $dir/shared.lua", "return { greeting = 'from the -I folder' }");
        // The script pastes arg[-1] into a shell command without quoting it and passes no -I
        // itself. The child can load "shared" only if arg[-1] already contains the module folder,
        // correctly quoted.
        string script = _dir.Write("self.lua", """
            local shared = require("shared")
            if arg[1] == "child" then
              io.write("child got ", arg[2], " and ", shared.greeting)
              os.exit(3)
            end
            local child = io.popen(arg[-1] .. " " .. arg[0] .. " child 'two words'")
            local output = child:read("a")
            print(output)
            print(child:close())
            """);

        var result = Runner.Lua("-I", Path.Combine(_dir.Path, "it's a $dir"), script);

        Assert.True(result.ExitCode == 0, result.ToString());
        // The child exits with 3, which close reports as nil, "exit" and 3; print separates them
        // with tabs.
        Assert.Equal("child got two words and from the -I folder\nnil\texit\t3\n", result.Stdout);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Arg_minus_one_names_the_way_the_runner_was_started(bool throughAppHost)
    {
        string[] args = ["lua", "-e", "print(arg[-1]) io.write(io.popen(arg[-1] .. ' -e \"io.write(42)\"'):read('a'))"];

        var result = throughAppHost ? Runner.KeloAppHost(args) : Runner.Kelo(args);

        Assert.True(result.ExitCode == 0, result.ToString());
        string expected = throughAppHost ? $"{Runner.AppHost} lua" : $"{Runner.Dotnet} {Runner.Dll} lua";
        Assert.Equal(expected + "\n42", result.Stdout);
    }

    [Fact]
    public void Arg_minus_one_is_there_for_a_command_line_chunk_too()
    {
        var result = Runner.Lua("-e", "print(io.popen(arg[-1] .. [[ -e 'io.write(_VERSION)']]):read('a'))");

        Assert.True(result.ExitCode == 0, result.ToString());
        Assert.Equal("Lua 5.4\n", result.Stdout);
    }

    public void Dispose() => _dir.Dispose();
}
