/*
 * Measures per-frame socket work as a Lua script would do it. Setup creates one Lua state,
 * connects a pair of loopback sockets inside it and leaves two global functions behind, which the
 * benchmarks then call by name.
 */
using BenchmarkDotNet.Attributes;
using KeraLua;
using Kelo.Lua.Modules;
using Kelo.Lua.Modules.Socket;

namespace Kelo.Benchmarks;

/// <summary>
/// What a script's frame loop does with its sockets every frame: a zero-timeout select and
/// non-blocking receives that find nothing, and a small send and receive.
/// </summary>
[MemoryDiagnoser]
public class SocketPollingBenchmarks
{
    private KeraLua.Lua _lua = null!;

    [GlobalSetup]
    public void Setup()
    {
        _lua = new KeraLua.Lua();
        _lua.OpenLibs();
        // The modules must be registered and installed before the script runs, because its first
        // line requires "socket".
        SocketModules.Register();
        BuiltinModules.Install(_lua);
        // Port 0 lets the system pick a free port, which getsockname reads back. One thread can
        // connect before it accepts because the listening socket queues the connection. The five
        // second limit keeps accept from hanging, and the zero timeouts make later receives return
        // at once.
        Run("""
            local socket = require("socket")
            local server = assert(socket.bind("127.0.0.1", 0))
            local _, port = server:getsockname()
            client = assert(socket.connect("127.0.0.1", port))
            server:settimeout(5)
            peer = assert(server:accept())
            client:settimeout(0); peer:settimeout(0)
            local select, list = socket.select, { client, peer }
            function poll_frame() select(list, nil, 0) return client:receive() end
            function echo_frame() peer:send("ping\n") return client:receive() end
            """);
    }

    [GlobalCleanup]
    public void Cleanup() => _lua.Dispose();

    [Benchmark(Description = "select(0) + receive that times out")]
    public void PollFrame() => Call("poll_frame");

    [Benchmark(Description = "send a line + receive it")]
    public void EchoFrame() => Call("echo_frame");

    private void Call(string function)
    {
        _lua.GetGlobal(function);
        // No results are kept, so the Lua stack stays level over many calls, and a receive that
        // merely times out is no failure.
        if (_lua.PCall(0, 0, 0) != LuaStatus.OK) throw new InvalidOperationException(_lua.ToString(-1));
    }

    private void Run(string code)
    {
        // DoString returns true on failure, with the message on top of the stack.
        if (_lua.DoString(code)) throw new InvalidOperationException(_lua.ToString(-1));
    }
}
