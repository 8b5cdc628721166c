/*
 * Fixes how a run ends: the exit code, what reaches standard output and standard error, and in
 * which order. Each test writes a small chunk to a temporary script and runs it in a child
 * process. Tables of cases cover os.exit, uncaught errors with and without a traceback, and the
 * order of output when both streams share one pipe.
 */
namespace Kelo.Cli.Tests.LuaRunner;

public sealed class ExitStatusTests : IDisposable
{
    private readonly TempDirectory _dir = new();

    /// <summary>
    /// Each row holds the chunk, the exit code and the expected output. true maps to 0, false to 1,
    /// no argument to 0, and a float with an integral value such as 7.0 is accepted as 7. The row
    /// with io.write, print and io.stdout shows that all three write to one stream in call order.
    /// </summary>
    public static TheoryData<string, int, string> ExitCases => new()
    {
        { "io.write('out') os.exit(3)", 3, "out" },
        { "print('x') os.exit(true)", 0, "x\n" },
        { "os.exit(false)", 1, "" },
        { "os.exit()", 0, "" },
        { "os.exit(7.0)", 7, "" },
        { "io.write('a') print('b') io.stdout:write('c') os.exit(4)", 4, "ab\nc" },
        // Without close the state is left as it is; with it, finalizers run before the exit.
        { "setmetatable({}, { __gc = function() io.write('finalized') end }) os.exit(5)", 5, "" },
        { "setmetatable({}, { __gc = function() io.write('finalized') end }) os.exit(6, true)", 6, "finalized" },
        { "io.write('end of chunk')", 0, "end of chunk" },
    };

    [Theory]
    [MemberData(nameof(ExitCases))]
    public void Os_exit_ends_with_its_code_after_the_output(string chunk, int code, string stdout)
    {
        string script = _dir.Write("exit.lua", chunk);

        var result = Runner.Lua(script);

        Assert.True(result.ExitCode == code, result.ToString());
        Assert.Equal(stdout, result.Stdout);
        Assert.Equal("", result.Stderr);
    }

    [Fact]
    public void Os_exit_writes_out_files_the_script_left_open()
    {
        string path = Path.Combine(_dir.Path, "left-open.txt");
        // Long brackets spare the path any escaping of backslashes or quotes. The script never
        // closes f, so "kept" reaches the disk only if open files are flushed on the way out.
        string script = _dir.Write("open.lua", $"local f = io.open([[{path}]], 'w') f:write('kept') os.exit(0)");

        var result = Runner.Lua(script);

        Assert.True(result.ExitCode == 0, result.ToString());
        Assert.Equal("kept", File.ReadAllText(path));
    }

    /// <summary>
    /// Each part must occur somewhere in the report, whatever the order. The script is started by
    /// its full path, so the parts name only the end of it, "fail.lua:1:". A table without
    /// __tostring is described by its type, while the number 42 is reported as text without a
    /// position.
    /// </summary>
    public static TheoryData<string, string[]> ErrorCases => new()
    {
        { "error('boom')", ["lua: ", "fail.lua:1: boom\nstack traceback:\n\t[C]: in function 'error'\n", "in main chunk"] },
        { "local function inner() error('deep') end\nlocal function outer() inner() end\nouter()",
            ["fail.lua:1: deep\nstack traceback:", "'inner'", "'outer'", "fail.lua:3: in main chunk"] },
        { "error({})", ["lua: (error object is a table value)\nstack traceback:"] },
        { "error(42)", ["lua: 42\nstack traceback:"] },
        { "local t = nil; t.x = 1", ["attempt to index a nil value (local 't')", "stack traceback:"] },
        { "os.exit('x')", ["bad argument #1 to 'exit' (number expected, got string)", "stack traceback:"] },
    };

    [Theory]
    [MemberData(nameof(ErrorCases))]
    public void Uncaught_error_reports_message_and_traceback_and_exits_1(string chunk, string[] stderrParts)
    {
        string script = _dir.Write("fail.lua", chunk);

        var result = Runner.Lua(script);

        Assert.True(result.ExitCode == 1, result.ToString());
        Assert.StartsWith("lua: ", result.Stderr);
        foreach (string part in stderrParts) Assert.Contains(part, result.Stderr);
    }

    public static TheoryData<string, string> ReportedWithoutTraceback => new()
    {
        { "error(setmetatable({}, { __tostring = function() return 'custom message' end }))", "lua: custom message\n" },
        { "x = = 1", "lua: fail.lua:1: unexpected symbol near '='\n" },
    };

    [Theory]
    [MemberData(nameof(ReportedWithoutTraceback))]
    public void Error_objects_with_tostring_and_syntax_errors_report_only_the_message(string chunk, string stderr)
    {
        _dir.Write("fail.lua", chunk);

        // Started by its relative name, so the syntax error reads "fail.lua:1:" without the
        // temporary folder; the exact comparison below depends on that and also rules out a
        // traceback.
        var result = Runner.Kelo(["lua", "fail.lua"], workingDirectory: _dir.Path);

        Assert.True(result.ExitCode == 1, result.ToString());
        Assert.Equal(stderr, result.Stderr);
    }

    [Fact]
    public void Missing_script_is_reported()
    {
        var result = Runner.Kelo(["lua", "no-such-script.lua"], workingDirectory: _dir.Path);

        Assert.Equal(1, result.ExitCode);
        // A missing script ends with 1 like a failing one, not with the 2 used for a wrong command
        // line.
        Assert.Equal("lua: cannot open no-such-script.lua: No such file or directory\n", result.Stderr);
    }

    /// <summary>
    /// Level 0 makes error('boom', 0) add no position, and the "c" before it ends without a
    /// newline, so the report follows directly as "clua: boom".
    /// </summary>
    public static TheoryData<string, string> OrderCases => new()
    {
        // Standard output is a pipe here, so C stdio buffers it: the error report must still come last.
        { "io.write('a') print('b') io.stdout:write('c') error('boom', 0)", "ab\nclua: boom\nstack traceback:" },
        { "for i = 1, 3 do print(i) end os.exit(1)", "1\n2\n3\n" },
        // A "w" command writes to our standard output: what was written before it comes first.
        { "io.write('before ') local w = io.popen('cat', 'w') w:write('middle ') w:close() print('after')",
            "before middle after\n" },
    };

    [Theory]
    [MemberData(nameof(OrderCases))]
    public void Output_keeps_its_order_on_one_stream(string chunk, string expectedStart)
    {
        string script = _dir.Write("order.lua", chunk);

        // The shell sends both streams into one pipe, because capturing them separately would lose
        // their relative order. The path stands in single quotes, so it must not contain one
        // itself. The exit code is not checked, as the rows end differently: 1 after the error and
        // os.exit(1), 0 after the last.
        var result = Runner.Shell($"{Runner.ShellCommand} lua '{script}' 2>&1");

        Assert.StartsWith(expectedStart, result.Stdout);
    }

    public void Dispose() => _dir.Dispose();
}
