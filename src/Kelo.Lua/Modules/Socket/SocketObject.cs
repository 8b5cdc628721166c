using System.Net;
using System.Net.Sockets;

namespace Kelo.Lua.Modules.Socket;

/// <summary>
/// What a TCP and a UDP object share: the OS socket (none yet for <c>tcp()</c>/<c>udp()</c>, none
/// after <c>close</c>), the address family the object is fixed to, its timeouts and its class.
/// </summary>
internal abstract class SocketObject
{
    private System.Net.Sockets.Socket? _socket;

    protected SocketObject(SocketClass cls, AddressFamily family)
    {
        Class = cls;
        Family = family;
    }

    public SocketClass Class { get; set; }

    /// <summary>InterNetwork, InterNetworkV6, or Unspecified until the first bind or connect.</summary>
    public AddressFamily Family { get; set; }

    public SocketTimeout Timeout = SocketTimeout.None;

    /// <summary>Whether address reuse was asked for; rebinding restores it (see <see cref="Bind"/>).</summary>
    public bool ReuseAddress { get; set; }

    protected abstract SocketType Type { get; }

    /// <summary>
    /// The OS socket, or null: none yet, closed, or closed through another object that shared it
    /// (<c>setfd</c>).
    /// </summary>
    public System.Net.Sockets.Socket? Socket
    {
        get => _socket is { SafeHandle.IsClosed: false } ? _socket : null;
        set
        {
            _socket = value;
            _foreign = -1;
        }
    }

    private long _foreign = -1;

    /// <summary>The OS descriptor, -1 when there is no socket.</summary>
    public long Descriptor => _socket is null ? _foreign : NativeSockets.Descriptor(_socket);

    /// <summary>
    /// Points the object at a descriptor number that is not a socket it could use (<c>setfd</c> with
    /// an arbitrary number): <c>getfd</c> and <c>select</c> see the number, I/O sees a closed object.
    /// </summary>
    public void SetForeignDescriptor(long fd)
    {
        _socket = null;
        _foreign = fd;
    }

    public void Close()
    {
        if (_socket is not null) NativeSockets.Close(_socket);
        _socket = null;
        _foreign = -1;
    }

    /// <summary>Creates the OS socket for <paramref name="family"/>, replacing (closing) any other.</summary>
    public string? Create(AddressFamily family)
    {
        Close();
        try
        {
            Socket = NativeSockets.Open(family, Type);
            return null;
        }
        catch (SocketException e)
        {
            return SocketErrorText.Of(e.SocketErrorCode);
        }
    }

    /// <summary>
    /// Binds to the first address of <paramref name="host"/> that works ("*" is any address),
    /// creating a socket of that address's family when needed. Returns null or the error text.
    /// </summary>
    public string? Bind(string host, string port)
    {
        var error = Resolver.Resolve(host == "*" ? null : host, port, Family, passive: true,
            datagram: Type == SocketType.Dgram, numericOnly: false, out var endpoints);
        if (error != ResolveError.None) return Resolver.Text(error);
        string? failure = "no info on address";
        foreach (var endpoint in endpoints)
        {
            if (Socket is null || Family != endpoint.AddressFamily)
            {
                failure = Create(endpoint.AddressFamily);
                if (failure is not null) continue;
            }
            failure = BindOnce(endpoint);
            if (failure is null)
            {
                Family = endpoint.AddressFamily;
                return null;
            }
        }
        return failure;
    }

    private string? BindOnce(IPEndPoint endpoint)
    {
        try
        {
            Socket!.Bind(endpoint);
        }
        catch (SocketException e)
        {
            return SocketErrorText.Of(e.SocketErrorCode);
        }
        // The runtime turns SO_REUSEADDR on while binding a stream socket on Unix; put back what the
        // script chose so getoption reads the truth.
        if (Type == SocketType.Stream) SocketOptions.RestoreReuseAddress(Socket, ReuseAddress);
        return null;
    }

    /// <summary>
    /// Connects to the addresses of <paramref name="host"/> in resolver order, each attempt with its
    /// own timeout, stopping at the first success or, in non-blocking use, after the first attempt.
    /// </summary>
    public IoStatus Connect(string host, string port)
    {
        var error = Resolver.Resolve(host, port, Family, passive: false,
            datagram: Type == SocketType.Dgram, numericOnly: false, out var endpoints);
        if (error != ResolveError.None) return IoStatus.Fail(Resolver.Text(error));
        var current = Family;
        IoStatus status = IoStatus.Fail("no info on address");
        foreach (var endpoint in endpoints)
        {
            Timeout.MarkStart();
            if (Socket is null || current != endpoint.AddressFamily)
            {
                string? failure = Create(endpoint.AddressFamily);
                if (failure is not null)
                {
                    status = IoStatus.Fail(failure);
                    continue;
                }
                current = endpoint.AddressFamily;
            }
            status = ConnectOnce(endpoint);
            if (status.IsDone || Timeout.IsZero)
            {
                Family = current;
                break;
            }
        }
        return status;
    }

    protected virtual IoStatus ConnectOnce(IPEndPoint endpoint)
    {
        var error = NativeCalls.Connect(Socket!, endpoint);
        return error == SocketError.Success ? IoStatus.Done : IoStatus.Fail(SocketErrorText.Of(error));
    }

    /// <summary>
    /// Waits until the socket is ready for <paramref name="events"/> within the timeout.
    /// Returns the events seen, or 0 when the time ran out (at once when the block timeout is 0).
    /// </summary>
    protected short WaitFor(short events)
    {
        if (Timeout.IsZero || Socket is null) return 0;
        return Readiness.Wait(Socket, events, Timeout.Remaining);
    }

    /// <summary>The local or remote address, port and family, or the OS error text.</summary>
    public string? Name(bool peer, out IPEndPoint? endpoint)
    {
        endpoint = null;
        if (Socket is null) return BadDescriptorText;
        var error = NativeCalls.Name(Socket, peer, out endpoint);
        if (error != SocketError.Success) return SocketErrorText.Of(error);
        if (endpoint is null) return "unknown address family";
        return null;
    }

    private const string BadDescriptorText = "Bad file descriptor";
}
