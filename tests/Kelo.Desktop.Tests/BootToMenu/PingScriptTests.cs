using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using Kelo.Lua;

namespace Kelo.Desktop.Tests.BootToMenu;

/// <summary>
/// The game's "netconfig.pingtcp" in the game's own Lua environment, against real loopback sockets: a listening
/// port answers, a closed one refuses, and one whose accept queue is full never answers (Linux drops the
/// connection request). In the game-registry collection: the script reads the splash procedure through the
/// process-wide registry, which a boot test running at the same time would fill.
/// </summary>
[Collection(Boot.GameRegistryCollection.Name)]
public sealed class PingScriptTests : IDisposable
{
    private const int MaxUpdates = 2000;

    private readonly LuaEnv _env = GameLuaEnvironment.Create();
    private readonly List<TcpListener> _listeners = [];
    private readonly List<Socket> _sockets = [];

    public PingScriptTests() => _env.AddLoader(GameFolder.Script);

    public void Dispose()
    {
        _env.Dispose();
        foreach (var listener in _listeners)
        {
            listener.Stop();
        }

        foreach (var socket in _sockets)
        {
            socket.Dispose();
        }
    }

    public static TheoryData<string[], string> Cases() => new()
    {
        { new[] { "refused", "listening" }, "listening" },
        { new[] { "listening", "refused" }, "listening" },
        { new[] { "refused", "refused" }, "" },
        { new[] { "bad entry", "listening" }, "listening" },
        { Array.Empty<string>(), "" },
        { new[] { "silent", "listening" }, "listening" },
        { new[] { "silent" }, "" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void TheCallbackComesOnceWithTheUrlOfTheCandidateThatConnected(string[] kinds, string expectedKind)
    {
        var servers = new List<string>();
        for (var i = 0; i < kinds.Length; i++)
        {
            servers.Add(kinds[i] switch
            {
                "listening" => Entry(ListeningPort(), "listening"),
                "refused" => Entry(RefusingPort(), "refused" + i),
                "silent" => Entry(SilentPort(), "silent" + i),
                _ => "{ host = '127.0.0.1', port = 1 }",
            });
        }

        var calls = RunPing(servers);

        Assert.Single(calls);
        Assert.Equal(expectedKind, calls[0]);
    }

    [Fact]
    public void EveryCandidateOfTheRealConfigurationIsComplete_AndTheDefaultIsTheBuildsCheckVersionService()
    {
        var config = Assert.IsType<LuaTable>(_env.DoString("return require('netconfig.init')", "test")[0]);
        var servers = config.Get<LuaTable>("CheckVersionServers");
        Assert.True(servers.Length >= 1, "netconfig.init lists no version-check server");
        for (long i = 1; i <= servers.Length; i++)
        {
            var entry = servers.Get<LuaTable>(i);
            Assert.False(string.IsNullOrEmpty(entry.Get<string>("host")), $"server {i} has no host");
            Assert.InRange(entry.Get<long>("port"), 1, 65535);
            Assert.False(string.IsNullOrEmpty(entry.Get<string>("url")), $"server {i} has no url");
        }

        using var buildInfo = JsonDocument.Parse(File.ReadAllText(Path.Combine(GameFolder.Path, "Assets", "Boot", "BuildInfo.json")));
        var checkVersionUrl = buildInfo.RootElement.GetProperty("CheckVersionUrl").GetString()!;
        var first = servers.Get<LuaTable>(1);
        var uri = new Uri(checkVersionUrl);
        Assert.Equal(checkVersionUrl, first.Get<string>("url"));
        Assert.Equal(uri.Host, first.Get<string>("host"));
        Assert.Equal(uri.Port, first.Get<long>("port"));
    }

    private List<string> RunPing(List<string> servers)
    {
        // The candidates replace the real configuration for this environment only; a silent one is given up after 0.2 s.
        _env.DoString("package.loaded['netconfig.init'] = { DefaultPingTimeOut = 0.2, CheckVersionServers = { "
            + string.Join(", ", servers) + " } }", "candidates");
        var ping = Assert.IsType<LuaTable>(_env.DoString(Load("netconfig.pingtcp"), "netconfig/pingtcp")[0]);
        var calls = new List<string>();
        Action<string> done = calls.Add;
        Assert.True(ping.TryGetFunction("StartPing", out var start));
        Assert.True(ping.TryGetFunction("Update", out var update));
        using (start)
        using (update)
        {
            start.Invoke(done);
            for (var i = 0; i < MaxUpdates && calls.Count == 0; i++)
            {
                update.Invoke(0.016f, 0.016f);
                if (calls.Count == 0)
                {
                    Thread.Sleep(1);
                }
            }

            // Later frames must not report again.
            for (var i = 0; i < 3; i++)
            {
                update.Invoke(0.016f, 0.016f);
            }
        }

        return calls;
    }

    private static string Load(string module) =>
        System.Text.Encoding.UTF8.GetString(GameFolder.Script(module) ?? throw new FileNotFoundException(module));

    private static string Entry(int port, string url) => $"{{ host = '127.0.0.1', port = {port}, url = '{url}' }}";

    private int ListeningPort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        _listeners.Add(listener);
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    // A listener with a backlog of 0 whose one queued connection is never accepted: the kernel drops further
    // connection requests, so a connect to it stays in progress.
    private int SilentPort()
    {
        var listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        _sockets.Add(listener);
        listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        listener.Listen(0);
        var filler = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        _sockets.Add(filler);
        filler.Connect(listener.LocalEndPoint!);
        return ((IPEndPoint)listener.LocalEndPoint!).Port;
    }

    // A port that was just free: nothing listens there, so a connect is refused.
    private static int RefusingPort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }
}
