using System.Net.Sockets;

namespace Kelo.Lua.Modules.Socket;

/// <summary>
/// Every OS socket the socket modules hold, by descriptor. It is how <c>select</c> and
/// <c>setfd</c> find a socket from the number a script passes around, and it counts the sockets that
/// are open so tests can prove that nothing leaks.
/// </summary>
internal static class NativeSockets
{
    private static readonly object Gate = new();
    private static readonly Dictionary<long, System.Net.Sockets.Socket> ByDescriptor = new();

    /// <summary>Open OS sockets made (or adopted) by the socket modules and not closed yet.</summary>
    public static int LiveCount
    {
        get { lock (Gate) return ByDescriptor.Count; }
    }

    /// <summary>A new non-blocking socket; IPv6 ones are IPv6-only, as the library's sockets are.</summary>
    public static System.Net.Sockets.Socket Open(AddressFamily family, SocketType type)
    {
        var protocol = type == SocketType.Stream ? ProtocolType.Tcp : ProtocolType.Udp;
        var socket = new System.Net.Sockets.Socket(family, type, protocol);
        try
        {
            socket.Blocking = false;
            if (family == AddressFamily.InterNetworkV6) socket.DualMode = false;
        }
        catch
        {
            socket.Dispose();
            throw;
        }
        Track(socket);
        return socket;
    }

    /// <summary>Starts counting a socket made elsewhere (an accepted connection).</summary>
    public static void Track(System.Net.Sockets.Socket socket)
    {
        lock (Gate) ByDescriptor[Descriptor(socket)] = socket;
    }

    /// <summary>The open socket whose descriptor is <paramref name="fd"/>, if it is one of ours.</summary>
    public static System.Net.Sockets.Socket? Find(long fd)
    {
        lock (Gate) return ByDescriptor.GetValueOrDefault(fd);
    }

    /// <summary>
    /// The socket for descriptor <paramref name="fd"/>: ours when we know it, otherwise an OS socket
    /// handed over by number (<c>setfd</c>), which from now on is ours to close.
    /// </summary>
    public static System.Net.Sockets.Socket Adopt(long fd)
    {
        lock (Gate)
        {
            if (ByDescriptor.TryGetValue(fd, out var known)) return known;
            // Check it is a socket with a handle that does not own the descriptor, so a number that
            // is not one (or someone else's file) is never closed by the failed attempt.
            using (var probe = new SafeSocketHandle((IntPtr)fd, ownsHandle: false))
            using (new System.Net.Sockets.Socket(probe)) { }
            var socket = new System.Net.Sockets.Socket(new SafeSocketHandle((IntPtr)fd, ownsHandle: true));
            ByDescriptor[fd] = socket;
            return socket;
        }
    }

    /// <summary>Closes <paramref name="socket"/> once, however many objects pointed at it.</summary>
    public static void Close(System.Net.Sockets.Socket socket)
    {
        lock (Gate)
        {
            if (!socket.SafeHandle.IsClosed) ByDescriptor.Remove(Descriptor(socket));
        }
        socket.Dispose();
    }

    public static long Descriptor(System.Net.Sockets.Socket socket) =>
        socket.SafeHandle.IsClosed ? -1 : socket.SafeHandle.DangerousGetHandle().ToInt64();
}
