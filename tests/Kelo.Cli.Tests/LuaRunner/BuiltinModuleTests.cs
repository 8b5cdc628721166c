/*
 * Checks that the socket and pb modules are part of the runner itself and do the work expected of
 * them. Each test runs Lua in a child process and compares its standard output. The socket test
 * also covers the --socket-debug switch, which must reach runners started through arg[-1].
 */
namespace Kelo.Cli.Tests.LuaRunner;

public sealed class BuiltinModuleTests : IDisposable
{
    private readonly TempDirectory _dir = new();

    [Theory]
    [InlineData("socket")]
    [InlineData("socket.core")]
    [InlineData("pb")]
    [InlineData("pb.io")]
    [InlineData("pb.conv")]
    [InlineData("pb.buffer")]
    [InlineData("pb.slice")]
    public void Built_in_module_is_required_without_a_file(string module)
    {
        // From an empty folder with no -I: nothing on disk can answer the require.
        _dir.Write("req.lua", $"local m = require('{module}') print(type(m), package.preload['{module}'] ~= nil)");

        var result = Runner.Kelo(["lua", "req.lua"], workingDirectory: _dir.Path);

        Assert.True(result.ExitCode == 0, result.ToString());
        // "true" means that package.preload has an entry for the module, so require does not
        // search the disk for it.
        Assert.Equal("table\ttrue\n", result.Stdout);
    }

    [Fact]
    public void Pb_encodes_through_its_buffer()
    {
        var result = Runner.Lua("-e", """
            local pb, buffer = require("pb"), require("pb.buffer")
            local b = buffer.new()
            b:pack("v", 150)
            io.write(pb.tohex(b:result()))
            """);

        Assert.True(result.ExitCode == 0, result.ToString());
        // 150 is 1 * 128 + 22. The low seven bits, 22, go first with the continuation bit set (22
        // + 128 = 0x96), followed by the remaining 1.
        Assert.Equal("96 01", result.Stdout);
    }

    /// <summary>
    /// Binding to port 0 lets the system pick a free port, which getsockname then reports. One
    /// thread can play both ends because the connection waits in the listen queue until accept
    /// takes it. The last value printed comes from a child runner and shows whether the switch was
    /// passed on.
    /// </summary>
    private const string LoopbackPing = """
        local socket = require("socket")
        local server = assert(socket.bind("127.0.0.1", 0))
        local _, port = server:getsockname()
        local client = assert(socket.connect("127.0.0.1", port))
        local peer = assert(server:accept())
        assert(client:send("ping\n"))
        local line, err, partial, elapsed = peer:receive("*l")
        local child = io.popen(arg[-1] .. [[ -e "io.write(tostring(require('socket')._DEBUG))"]]):read("a")
        print(line, tostring(socket._DEBUG), type(elapsed), child)
        client:close() peer:close() server:close()
        """;

    /// <summary>
    /// Without the switch both _DEBUG and the fourth result of receive are nil; with it they are
    /// true and a number, and the child sees true as well.
    /// </summary>
    [Theory]
    [InlineData(false, "ping\tnil\tnil\tnil\n")]
    [InlineData(true, "ping\ttrue\tnumber\ttrue\n")]
    public void Socket_debug_switch_sets_DEBUG_and_the_elapsed_time_result(bool debug, string expected)
    {
        string script = _dir.Write("ping.lua", LoopbackPing);

        var result = debug ? Runner.Lua("--socket-debug", script) : Runner.Lua(script);

        Assert.True(result.ExitCode == 0, result.ToString());
        Assert.Equal(expected, result.Stdout);
        Assert.Equal("", result.Stderr);
    }

    public void Dispose() => _dir.Dispose();
}
