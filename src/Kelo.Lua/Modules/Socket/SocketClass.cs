namespace Kelo.Lua.Modules.Socket;

/// <summary>The classes of socket objects; each one is a Lua metatable named after it.</summary>
internal enum SocketClass
{
    TcpMaster,
    TcpClient,
    TcpServer,
    UdpUnconnected,
    UdpConnected,
}

internal static class SocketClassNames
{
    public const string TcpAny = "tcp{any}";
    public const string UdpAny = "udp{any}";
    public const string Selectable = "select{able}";

    private static readonly string[] Names =
        { "tcp{master}", "tcp{client}", "tcp{server}", "udp{unconnected}", "udp{connected}" };

    public static string Name(this SocketClass c) => Names[(int)c];

    public static bool IsTcp(this SocketClass c) => c <= SocketClass.TcpServer;
}
