namespace Kelo.Lua.Tests.Socket;

/// <summary>
/// Lua errors from socket functions are raised by Lua wrappers, never across managed frames; managed
/// exceptions inside the functions must keep working after any number of such errors, on many
/// threads at once, under collection pressure.
/// </summary>
public class SocketErrorStressTests
{
    private const string Loop = """
        local socket = require("socket")
        local T = require("testing")
        local server, port = T.server()
        local master = socket.tcp4()
        local client = socket.tcp4()
        for i = 1, 5000 do
          local ok, err = pcall(client.receive, master)
          assert(not ok and err:find("tcp{client} expected", 1, true), err)
          -- a failed bind throws and catches a managed exception inside the call
          local none, why = master:bind("127.0.0.1", port)
          assert(none == nil and why == "address already in use", why)
          ok, err = pcall(socket.select, "not a table")
          assert(not ok)
          if i % 100 == 0 then collectgarbage("step") end
        end
        server:close(); master:close(); client:close()
        """;

    [Fact]
    public void ThousandsOfErrorsOnFourThreads()
    {
        var failures = new System.Collections.Concurrent.ConcurrentBag<Exception>();
        var threads = Enumerable.Range(0, 4).Select(_ => new Thread(() =>
        {
            try
            {
                using var script = new LuaSocketScript();
                script.Run(Loop);
            }
            catch (Exception e)
            {
                failures.Add(e);
            }
        })).ToList();
        foreach (var t in threads) t.Start();
        foreach (var t in threads) t.Join();
        Assert.Empty(failures);
    }
}
