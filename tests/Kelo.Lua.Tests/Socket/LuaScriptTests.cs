namespace Kelo.Lua.Tests.Socket;

/// <summary>The per-topic socket scripts of tests/lua/socket, one theory row per case.</summary>
public class LuaScriptTests
{
    public static IEnumerable<object[]> Tcp() => LuaSocketScript.Cases("tcp.lua");

    [Theory]
    [MemberData(nameof(Tcp))]
    public void TcpCase(string name) => RunCase("tcp.lua", name);

    private static void RunCase(string file, string name)
    {
        using var script = new LuaSocketScript();
        script.RunCase(file, name);
    }
}
