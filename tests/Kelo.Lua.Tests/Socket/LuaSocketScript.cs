using KeraLua;
using Kelo.Lua.Modules;
using Kelo.Lua.Modules.Socket;

namespace Kelo.Lua.Tests.Socket;

/// <summary>
/// Runs the socket test scripts of tests/lua/socket in real Lua states with the socket modules
/// installed. A script returns a table of named cases; each case runs in a fresh state.
/// </summary>
internal sealed class LuaSocketScript : IDisposable
{
    public LuaSocketScript()
    {
        State = new KeraLua.Lua();
        State.OpenLibs();
        SocketModules.Register();
        BuiltinModules.Install(State);
        State.PushBoolean(Ipv6Available);
        State.SetGlobal("HAVE_IPV6");
        Run($"package.path = {Quote(Path.Combine(Directory, "?.lua"))} .. ';' .. package.path", "=path");
    }

    public KeraLua.Lua State { get; }

    /// <summary>tests/lua/socket, found upwards from the test binaries.</summary>
    public static string Directory { get; } = FindDirectory();

    /// <summary>Whether the IPv6 loopback address can be bound on this machine.</summary>
    public static bool Ipv6Available { get; } = ProbeIpv6();

    /// <summary>Runs <paramref name="code"/>; a Lua error fails with its message and traceback.</summary>
    public void Run(string code, string chunk = "=test")
    {
        var lua = State;
        int top = lua.GetTop();
        lua.GetGlobal("debug");
        lua.GetField(-1, "traceback");
        lua.Remove(-2);
        if (lua.LoadString(code, chunk) != LuaStatus.OK) Fail(lua, top);
        if (lua.PCall(0, 0, top + 1) != LuaStatus.OK) Fail(lua, top);
        lua.SetTop(top);
    }

    /// <summary>Runs case <paramref name="name"/> of script <paramref name="file"/>.</summary>
    public void RunCase(string file, string name) =>
        Run($"local cases = dofile({Quote(Path.Combine(Directory, file))}) cases[{Quote(name)}]()", $"={file}:{name}");

    /// <summary>The case names of <paramref name="file"/>, sorted; IPv6 cases only where ::1 works.</summary>
    public static IEnumerable<object[]> Cases(string file)
    {
        using var script = new LuaSocketScript();
        var lua = script.State;
        script.Run($"CASE_NAMES = {{}} for name in pairs(dofile({Quote(Path.Combine(Directory, file))})) do CASE_NAMES[#CASE_NAMES + 1] = name end",
            "=list");
        lua.GetGlobal("CASE_NAMES");
        var names = new List<string>();
        for (int i = 1; lua.RawGetInteger(-1, i) == LuaType.String; i++)
        {
            names.Add(lua.ToString(-1));
            lua.Pop(1);
        }
        names.Sort(StringComparer.Ordinal);
        return names.Where(n => Ipv6Available || !n.Contains("IPv6")).Select(n => new object[] { n });
    }

    public void Dispose() => State.Dispose();

    private static void Fail(KeraLua.Lua lua, int top)
    {
        string message = lua.ToString(-1) ?? "(no message)";
        lua.SetTop(top);
        throw new Xunit.Sdk.XunitException(message);
    }

    private static string Quote(string s) => "\"" + s.Replace("\\", "\\\\").Replace("\"", "\\\"") + "\"";

    private static string FindDirectory()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "tests", "lua", "socket");
            if (System.IO.Directory.Exists(candidate)) return candidate;
        }
        throw new DirectoryNotFoundException("tests/lua/socket not found above " + AppContext.BaseDirectory);
    }

    private static bool ProbeIpv6()
    {
        try
        {
            using var s = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.InterNetworkV6,
                System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp);
            s.Bind(new System.Net.IPEndPoint(System.Net.IPAddress.IPv6Loopback, 0));
            return true;
        }
        catch (System.Net.Sockets.SocketException)
        {
            return false;
        }
    }
}
