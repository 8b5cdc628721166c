/*
 * Turns the cases of each socket script into theory rows. A data method lists the names through
 * LuaSocketScript.Cases, and the theory below it hands each name to RunCase. Listing and running
 * load the script in separate Lua states, so it must return the same names on each load. Both
 * members of a pair have to name the same file.
 */
namespace Kelo.Lua.Tests.Socket;

/// <summary>The per-topic socket scripts of tests/lua/socket, one theory row per case.</summary>
public class LuaScriptTests
{
    public static IEnumerable<object[]> Tcp() => LuaSocketScript.Cases("tcp.lua");

    [Theory]
    [MemberData(nameof(Tcp))]
    public void TcpCase(string name) => RunCase("tcp.lua", name);

    public static IEnumerable<object[]> Udp() => LuaSocketScript.Cases("udp.lua");

    [Theory]
    [MemberData(nameof(Udp))]
    public void UdpCase(string name) => RunCase("udp.lua", name);

    public static IEnumerable<object[]> Core() => LuaSocketScript.Cases("core.lua");

    [Theory]
    [MemberData(nameof(Core))]
    public void CoreCase(string name) => RunCase("core.lua", name);

    public static IEnumerable<object[]> Options() => LuaSocketScript.Cases("options.lua");

    [Theory]
    [MemberData(nameof(Options))]
    public void OptionsCase(string name) => RunCase("options.lua", name);

    public static IEnumerable<object[]> Compat() => LuaSocketScript.Cases("compat.lua");

    [Theory]
    [MemberData(nameof(Compat))]
    public void CompatCase(string name) => RunCase("compat.lua", name);

    /// <summary>
    /// The using closes the Lua state even when the case throws.
    /// </summary>
    private static void RunCase(string file, string name)
    {
        using var script = new LuaSocketScript();
        script.RunCase(file, name);
    }
}
