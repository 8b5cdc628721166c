using System.Net.Sockets;

namespace Kelo.Lua.Modules.Socket;

/// <summary>The texts scripts compare error results with ("timeout", "closed", ...).</summary>
internal static class SocketErrorText
{
    public const string Timeout = "timeout";
    public const string Closed = "closed";
    public const string Refused = "connection refused";

    /// <summary>The text of an OS socket error, as the library reports it.</summary>
    public static string Of(SocketError error) => error switch
    {
        SocketError.TimedOut or SocketError.WouldBlock or SocketError.InProgress => Timeout,
        SocketError.ConnectionReset or SocketError.ConnectionAborted or SocketError.Shutdown
            or SocketError.NotSocket or SocketError.OperationAborted => Closed,
        SocketError.ConnectionRefused => Refused,
        SocketError.AddressAlreadyInUse => "address already in use",
        SocketError.IsConnected => "already connected",
        SocketError.AccessDenied => "permission denied",
        _ => new SocketException((int)error).Message,
    };

    /// <summary>As <see cref="Of"/>, but a send on an unconnected or shut socket reads "closed".</summary>
    public static string OfSend(SocketError error) =>
        error == SocketError.NotConnected ? Closed : Of(error);

    /// <summary>UDP calls report their "closed" condition as "refused".</summary>
    public static string OfDatagram(SocketError error)
    {
        string text = Of(error);
        return text == Closed ? "refused" : text;
    }
}
