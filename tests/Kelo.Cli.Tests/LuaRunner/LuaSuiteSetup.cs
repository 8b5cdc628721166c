using System.Net;
using System.Net.Sockets;
using Kelo.Lua.Modules.Protobuf;

namespace Kelo.Cli.Tests.LuaRunner;

/// <summary>
/// What each suite's Lua test files expect to find when they start, given to <c>kelo lua</c> as
/// options before the file: the suite's folder on the module path and the globals its cases read
/// (socket: the socket debug mode and <c>HAVE_IPV6</c>; pb: <c>SCRIPT_DIR</c>, the test schemas as <c>SCHEMAS</c> and
/// <c>OPTIONS</c>, loaded into <c>pb</c>).
/// </summary>
public static class LuaSuiteSetup
{
    private static readonly Lazy<bool> Ipv6 = new(ProbeIpv6);
    private static readonly Lazy<(string Schemas, string Options)> PbSchemaFiles = new(CompilePbSchemas);

    /// <summary>Whether the IPv6 loopback address can be bound here; cases named "IPv6" need it.</summary>
    public static bool Ipv6Available => Ipv6.Value;

    public static List<string> OptionsFor(string file)
    {
        string suite = file.Split('/')[0];
        string folder = Path.Combine(LuaTestFiles.Root, suite);
        var options = new List<string> { "-I", folder, "-I", LuaTestFiles.Root };
        switch (suite)
        {
            case "socket":
                // The debug mode its timing checks read (the elapsed time TCP send/receive add).
                options.AddRange(["--socket-debug", "-e", $"HAVE_IPV6 = {(Ipv6Available ? "true" : "false")}"]);
                break;
            case "pb":
                var (schemas, pbOptions) = PbSchemaFiles.Value;
                options.AddRange(["-e", $"""
                    SCRIPT_DIR = {Literal(folder + Path.DirectorySeparatorChar)}
                    local function read(path) local f = assert(io.open(path, "rb")) local s = f:read("a") f:close() return s end
                    SCHEMAS, OPTIONS = read({Literal(schemas)}), read({Literal(pbOptions)})
                    pb = require "pb"
                    assert(pb.load(SCHEMAS))
                    """]);
                break;
        }
        return options;
    }

    /// <summary>A Lua long string holding <paramref name="text"/> exactly.</summary>
    public static string Literal(string text)
    {
        string level = "";
        while (text.Contains("]" + level + "]", StringComparison.Ordinal)) level += "=";
        return "[" + level + "[" + text + "]" + level + "]";
    }

    private static (string, string) CompilePbSchemas()
    {
        string source = Path.Combine(LuaTestFiles.RepositoryRoot, "tests", "Kelo.Lua.Tests", "Protobuf", "Schemas");
        string output = Path.Combine(AppContext.BaseDirectory, "pb-schemas");
        Directory.CreateDirectory(output);
        string schemas = Path.Combine(output, "schemas.pb"), options = Path.Combine(output, "options.pb");
        File.WriteAllBytes(schemas, ProtocCompiler.Compile(["kelo_test3.proto", "kelo_test2.proto"], [source]));
        File.WriteAllBytes(options, ProtocCompiler.Compile(["kelo_options.proto"], [source]));
        return (schemas, options);
    }

    private static bool ProbeIpv6()
    {
        try
        {
            using var socket = new Socket(AddressFamily.InterNetworkV6, SocketType.Stream, ProtocolType.Tcp);
            socket.Bind(new IPEndPoint(IPAddress.IPv6Loopback, 0));
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }
}
