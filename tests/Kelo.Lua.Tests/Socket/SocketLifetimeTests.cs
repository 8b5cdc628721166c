/*
 * Checks when sockets are released and how the debug switch behaves, using counts that belong to
 * the whole process. The count tests read SocketModules.OpenSocketCount before and after a script,
 * so a socket opened elsewhere meanwhile would upset them; the collection therefore runs without
 * parallel tests. The remaining tests cover the elapsed time added in debug mode and a connect
 * timed from Lua.
 */
using System.Diagnostics;
using KeraLua;
using Kelo.Lua.Modules.Socket;
using Xunit.Abstractions;

namespace Kelo.Lua.Tests.Socket;

/// <summary>Tests that count process-wide things (open sockets, threads) or flip the debug switch,
/// so they run alone.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SocketSerialCollection
{
    public const string Name = "socket process-wide";
}

[Collection(SocketSerialCollection.Name)]
public class SocketLifetimeTests(ITestOutputHelper output)
{
    /// <summary>
    /// Opens 1 listener, 450 TCP and 450 UDP sockets and 50 connected pairs: 1 + 450 + 450 + 100 =
    /// 1001. None is closed, and no global keeps one reachable after the chunk ends.
    /// </summary>
    private const string Abandon = """
        local socket = require("socket")
        collectgarbage("stop") -- so every socket is still open when the count is taken
        local server = socket.bind("127.0.0.1", 0)
        local _, port = server:getsockname()
        server:settimeout(5)
        for i = 1, 450 do local t = socket.tcp4() end
        for i = 1, 450 do local u = socket.udp4(); u:setsockname("127.0.0.1", 0) end
        for i = 1, 50 do
          local c = assert(socket.connect("127.0.0.1", port))
          local p = assert(server:accept())
          c:send("abandoned mid-conversation")
        end
        server = nil
        """;

    [Fact]
    public void AbandonedSocketsAreClosedByTheCollector()
    {
        using var script = new LuaSocketScript();
        // The baselines are read after the Lua state exists, so creating it does not count towards
        // the differences.
        int openBefore = SocketModules.OpenSocketCount;
        int fdsBefore = DescriptorCount();
        int threadsBefore = Process.GetCurrentProcess().Threads.Count;

        script.Run(Abandon);

        int open = SocketModules.OpenSocketCount - openBefore;
        int threads = Process.GetCurrentProcess().Threads.Count - threadsBefore;
        output.WriteLine($"open sockets: {open}, new threads: {threads}, descriptors: {DescriptorCount() - fdsBefore}");
        Assert.Equal(1001, open);
        // A thread per socket would add about a thousand; the margin allows for threads the
        // runtime starts by itself.
        Assert.True(threads < 10, $"{threads} threads appeared for 1001 sockets");

        // Restart undoes the stop made in Abandon. Lua runs finalizers in one collection and frees
        // the finalized objects only in a later one, hence two passes.
        script.Run("collectgarbage('restart') collectgarbage('collect') collectgarbage('collect')");

        Assert.Equal(openBefore, SocketModules.OpenSocketCount);
        // The upper bound tolerates a few unrelated descriptors. The lower one is wide because
        // others in the process may close in the meantime.
        if (OperatingSystem.IsLinux()) Assert.InRange(DescriptorCount() - fdsBefore, -1000, 5);
    }

    [Fact]
    public void ClosingTheStateClosesItsSockets()
    {
        int openBefore = SocketModules.OpenSocketCount;
        var script = new LuaSocketScript();
        // The global table keep holds the sockets reachable, so closing the state is what releases
        // them, not an earlier collection.
        script.Run("socket = require('socket') keep = {} for i = 1, 20 do keep[i] = socket.udp4() end");
        Assert.Equal(openBefore + 20, SocketModules.OpenSocketCount);
        script.Dispose();
        Assert.Equal(openBefore, SocketModules.OpenSocketCount);
    }

    [Fact]
    public void DebugModeAddsTheElapsedTime()
    {
        // The switch is static, so it is on only while this state loads the module, and the
        // finally block resets it even on failure. The checks that follow run with it off, which
        // shows that the loaded module keeps its debug mode.
        SocketModules.Debug = true;
        LuaSocketScript script;
        try
        {
            script = new LuaSocketScript();
            script.Run("socket = require('socket')");
        }
        finally
        {
            SocketModules.Debug = false;
        }
        using (script)
        {
            // In debug mode the elapsed time comes fourth, after any nil places: sending the 5
            // bytes of "line\n" gives 5.0, two further places and a float.
            script.Run("""
                local T = require("testing")
                T.eq(socket._DEBUG, true)
                local c, p, s = T.pair()
                local r = T.pack(c:send("line\n"))
                T.eq(r.n, 4); T.eq(r[1], 5.0); T.eq(math.type(r[4]), "float"); assert(r[4] >= 0)
                r = T.pack(p:receive())
                T.eq(r.n, 4); T.eq(r[1], "line"); T.eq(math.type(r[4]), "float")
                p:settimeout(0)
                r = T.pack(p:receive())
                T.eq(r.n, 4); T.eq(r[2], "timeout"); T.eq(r[3], ""); T.eq(math.type(r[4]), "float")
                """);
        }
        // A state created after the reset must show the normal form, where send returns three
        // results.
        using var plain = new LuaSocketScript();
        plain.Run("""
            local socket = require("socket")
            local T = require("testing")
            T.eq(socket._DEBUG, nil)
            local c, p = T.pair()
            T.eq(select("#", c:send("x")), 3)
            """);
    }

    [Theory]
    [InlineData("127.0.0.1")]
    [InlineData("::1")]
    public void ConnectTimeMeasuredByTheScript(string host)
    {
        // Without IPv6 on the machine the ::1 row returns early and counts as passed.
        if (host.Contains(':') && !LuaSocketScript.Ipv6Available) return;
        using var script = new LuaSocketScript();
        script.Run($$"""
            local socket = require("socket")
            local T = require("testing")
            local server, port = T.server("{{host}}")
            local t0 = socket.gettime()
            local client = assert(socket.connect("{{host}}", port))
            local t1 = socket.gettime()
            elapsed = t1 - t0
            client:close(); server:close()
            """);
        // The script leaves elapsed as a global because its locals are gone once the chunk ends.
        script.State.GetGlobal("elapsed");
        double elapsed = script.State.ToNumber(-1);
        output.WriteLine($"connect to {host}: {elapsed * 1e6:F0} µs");
        Assert.True(elapsed >= 0);
    }

    /// <summary>
    /// Listing the folder opens a descriptor of its own, but that is in both readings and cancels
    /// out in the difference. On other systems the result is 0.
    /// </summary>
    private static int DescriptorCount() =>
        OperatingSystem.IsLinux() ? Directory.GetFiles("/proc/self/fd").Length : 0;
}
