using System.Net;
using System.Net.Sockets;

namespace Kelo.Lua.Modules.Socket;

/// <summary>
/// A UDP object, unconnected (sendto/receivefrom) or connected to one peer (send/receive). The
/// association is the OS's own, so a connected object sees "connection refused" when the peer's
/// host answers that nobody listens.
/// </summary>
internal sealed class UdpObject : SocketObject
{
    public const int DatagramSize = 8192;
    private const int MaxDatagram = 65536;

    [ThreadStatic] private static byte[]? _datagram;

    public UdpObject(SocketClass cls, AddressFamily family) : base(cls, family) { }

    protected override SocketType Type => SocketType.Dgram;

    private static byte[] DatagramBuffer => _datagram ??= new byte[MaxDatagram];

    /// <summary>Associates with <paramref name="host"/>; a null host dissolves the association.</summary>
    public IoStatus SetPeer(string? host, string port)
    {
        if (host is null)
        {
            if (Socket is not null) NativeCalls.Connect(Socket, null);
            return IoStatus.Done;
        }
        return Connect(host, port);
    }

    protected override IoStatus ConnectOnce(IPEndPoint endpoint)
    {
        if (Socket is null) return IoStatus.Closed;
        // Bound the way connect would bind it implicitly, so the runtime also knows the socket is
        // bound and will read datagrams from it once the association is dissolved.
        if (!Socket.IsBound)
        {
            try
            {
                Socket.Bind(new IPEndPoint(endpoint.AddressFamily == AddressFamily.InterNetworkV6
                    ? IPAddress.IPv6Any : IPAddress.Any, 0));
            }
            catch (SocketException e)
            {
                return IoStatus.Fail(SocketErrorText.Of(e.SocketErrorCode));
            }
        }
        return base.ConnectOnce(endpoint);
    }

    /// <summary>Sends one datagram to the peer; <paramref name="sent"/> is its length.</summary>
    public IoStatus Send(ReadOnlySpan<byte> datagram, out int sent)
    {
        sent = 0;
        Timeout.MarkStart();
        if (Socket is null) return IoStatus.Closed;
        for (;;)
        {
            int n = Socket.Send(datagram, SocketFlags.None, out var error);
            if (error == SocketError.Success)
            {
                sent = n;
                return IoStatus.Done;
            }
            if (error != SocketError.WouldBlock) return Failure(error);
            if (WaitFor(Readiness.Out) == 0) return IoStatus.TimedOut;
        }
    }

    /// <summary>
    /// Sends one datagram to <paramref name="endpoint"/>, creating the socket for its family when
    /// a <c>udp()</c> object has none yet.
    /// </summary>
    public IoStatus SendTo(ReadOnlySpan<byte> datagram, IPEndPoint endpoint, out int sent)
    {
        sent = 0;
        Timeout.MarkStart();
        if (Descriptor < 0 && Family == AddressFamily.Unspecified)
        {
            string? failure = Create(endpoint.AddressFamily);
            if (failure is not null) return IoStatus.Fail(failure);
            Family = endpoint.AddressFamily;
        }
        if (Socket is null) return IoStatus.Closed;
        for (;;)
        {
            // The runtime reports "would block" from SendTo by throwing: ask poll first.
            if (Readiness.Wait(Socket, Readiness.Out, 0) == 0)
            {
                if (WaitFor(Readiness.Out) == 0) return IoStatus.TimedOut;
                continue;
            }
            try
            {
                sent = Socket.SendTo(datagram, SocketFlags.None, endpoint);
                return IoStatus.Done;
            }
            catch (SocketException e) when (e.SocketErrorCode == SocketError.WouldBlock)
            {
                if (WaitFor(Readiness.Out) == 0) return IoStatus.TimedOut;
            }
            catch (SocketException e)
            {
                return Failure(e.SocketErrorCode);
            }
        }
    }

    /// <summary>
    /// Receives one datagram, of which the first <paramref name="wanted"/> bytes are kept in
    /// <paramref name="data"/>. A closed object yields an empty datagram.
    /// </summary>
    public IoStatus Receive(int wanted, out ReadOnlySpan<byte> data, SocketAddress? from)
    {
        data = ReadOnlySpan<byte>.Empty;
        Timeout.MarkStart();
        if (Socket is null) return IoStatus.Done;
        var buffer = DatagramBuffer;
        for (;;)
        {
            int n;
            SocketError error = SocketError.Success;
            if (from is null)
            {
                n = Socket.Receive(buffer, SocketFlags.None, out error);
            }
            else if (Readiness.Wait(Socket, Readiness.In, 0) == 0)
            {
                // Nothing queued; ReceiveFrom would report that by throwing.
                n = 0;
                error = SocketError.WouldBlock;
            }
            else
            {
                try
                {
                    n = Socket.ReceiveFrom(buffer, SocketFlags.None, from);
                }
                catch (SocketException e)
                {
                    n = 0;
                    error = e.SocketErrorCode;
                }
            }
            if (error is SocketError.Success or SocketError.MessageSize)
            {
                data = new ReadOnlySpan<byte>(buffer, 0, Math.Min(n, wanted));
                return IoStatus.Done;
            }
            if (error != SocketError.WouldBlock) return Failure(error);
            if (WaitFor(Readiness.In) == 0) return IoStatus.TimedOut;
        }
    }

    private static IoStatus Failure(SocketError error)
    {
        string text = SocketErrorText.Of(error);
        return text switch
        {
            SocketErrorText.Closed => IoStatus.Closed,
            SocketErrorText.Timeout => IoStatus.TimedOut,
            _ => IoStatus.Fail(text),
        };
    }
}
