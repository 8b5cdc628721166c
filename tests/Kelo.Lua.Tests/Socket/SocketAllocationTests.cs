/*
 * Measures the managed bytes that a non-blocking socket loop allocates after a warm-up. A first
 * chunk defines the global function frames and runs it 200 times; a second chunk then calls it
 * between two readings of the allocation counter.
 */
using Xunit.Abstractions;

namespace Kelo.Lua.Tests.Socket;

/// <summary>
/// A frame loop polls its sockets every frame with <c>settimeout(0)</c>: those calls must not
/// allocate on the managed heap once warm.
/// </summary>
public class SocketAllocationTests(ITestOutputHelper output)
{
    [Fact]
    public void PollingLoopAllocatesNothingWhenWarm()
    {
        using var script = new LuaSocketScript();
        script.Run("""
            socket = require("socket")
            local T = require("testing")
            client, peer, server = T.pair()
            client:settimeout(0); peer:settimeout(0); server:settimeout(0)
            function frames(n)
              for i = 1, n do
                local r = socket.select({ client, peer, server }, nil, 0)
                local line, err, partial = client:receive()
                assert(err == "timeout")
                peer:send("x")
                local got = client:receive(1)
                server:accept()
              end
            end
            frames(200)
            """);
        // The counter covers the current thread only, which suffices because Run executes the Lua
        // code on this thread.
        long before = GC.GetAllocatedBytesForCurrentThread();
        script.Run("frames(2000)");
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        output.WriteLine($"managed bytes allocated over 2000 frames: {allocated}");
        // The limit leaves room for the Run call itself but is below one byte per frame, so a
        // single object allocated in every frame would exceed it.
        Assert.True(allocated < 2000, $"{allocated} bytes allocated by 2000 polling frames");
    }
}
