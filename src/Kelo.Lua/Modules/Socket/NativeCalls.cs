/*
 * Calls connect, getsockname and getpeername directly in libc or ws2_32, translating between
 * IPEndPoint and the raw socket address bytes those calls use. Connect encodes its endpoint (or an
 * unspecified address) into a stack buffer, while Name lets the OS fill one and decodes it. Both
 * pick the Windows or Unix import at run time and turn a nonzero result into a SocketError through
 * LastError. Encode and Decode must agree on the byte layout, which the static platform flags
 * select.
 */
using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;

namespace Kelo.Lua.Modules.Socket;

/// <summary>
/// The OS socket calls the runtime does not offer with the library's semantics: connect that reports
/// "already connected" and can dissolve a UDP association (family AF_UNSPEC), and getsockname /
/// getpeername read fresh from the OS rather than from a cached endpoint.
/// </summary>
internal static unsafe partial class NativeCalls
{
    private static readonly bool Windows = OperatingSystem.IsWindows();
    /// <summary>
    /// On these systems a socket address starts with a length byte and a one-byte family; elsewhere
    /// the family fills both bytes.
    /// </summary>
    private static readonly bool MacLayout = OperatingSystem.IsMacOS() || OperatingSystem.IsIOS() || OperatingSystem.IsFreeBSD();
    /// <summary>
    /// Static initializers run in textual order, so this must stay below the two flags it reads.
    /// </summary>
    private static readonly ushort Inet6 = (ushort)(Windows ? 23 : MacLayout ? (OperatingSystem.IsFreeBSD() ? 28 : 30) : 10);

    /// <summary>
    /// SetLastError keeps errno for LastError to read after a failure.
    /// </summary>
    [LibraryImport("libc", EntryPoint = "connect", SetLastError = true)]
    private static partial int UnixConnect(int fd, byte* address, uint length);

    [LibraryImport("libc", EntryPoint = "getsockname", SetLastError = true)]
    private static partial int UnixGetSockName(int fd, byte* address, uint* length);

    [LibraryImport("libc", EntryPoint = "getpeername", SetLastError = true)]
    private static partial int UnixGetPeerName(int fd, byte* address, uint* length);

    /// <summary>
    /// Winsock handles are pointer-sized and lengths are signed, hence separate declarations from
    /// the Unix ones.
    /// </summary>
    [LibraryImport("ws2_32", EntryPoint = "connect", SetLastError = true)]
    private static partial int WinConnect(IntPtr socket, byte* address, int length);

    [LibraryImport("ws2_32", EntryPoint = "getsockname", SetLastError = true)]
    private static partial int WinGetSockName(IntPtr socket, byte* address, int* length);

    [LibraryImport("ws2_32", EntryPoint = "getpeername", SetLastError = true)]
    private static partial int WinGetPeerName(IntPtr socket, byte* address, int* length);

    /// <summary>connect(2) on the socket; <paramref name="endpoint"/> null dissolves the association.</summary>
    public static SocketError Connect(System.Net.Sockets.Socket socket, IPEndPoint? endpoint)
    {
        // 28 bytes hold the IPv6 form, the longest Encode writes; IPv4 uses the first 16.
        Span<byte> address = stackalloc byte[28];
        int length = endpoint is null ? Unspecified(address) : Encode(endpoint, address);
        int result;
        fixed (byte* p = address)
        {
            result = Windows
                ? WinConnect(socket.SafeHandle.DangerousGetHandle(), p, length)
                : UnixConnect((int)socket.SafeHandle.DangerousGetHandle(), p, (uint)length);
        }
        // On a non-blocking socket a connection still in progress also comes back as an error
        // code, not as Success.
        return result == 0 ? SocketError.Success : LastError();
    }

    /// <summary>The local (or, with <paramref name="peer"/>, remote) address of the socket.</summary>
    public static SocketError Name(System.Net.Sockets.Socket socket, bool peer, out IPEndPoint? endpoint)
    {
        endpoint = null;
        Span<byte> address = stackalloc byte[128];
        int result;
        fixed (byte* p = address)
        {
            if (Windows)
            {
                // In and out parameter: it must hold the buffer's capacity before the call, and
                // the OS overwrites it with the address size.
                int length = address.Length;
                IntPtr handle = socket.SafeHandle.DangerousGetHandle();
                result = peer ? WinGetPeerName(handle, p, &length) : WinGetSockName(handle, p, &length);
            }
            else
            {
                uint length = (uint)address.Length;
                int fd = (int)socket.SafeHandle.DangerousGetHandle();
                result = peer ? UnixGetPeerName(fd, p, &length) : UnixGetSockName(fd, p, &length);
            }
        }
        if (result != 0) return LastError();
        // Stays null, though the result is Success, when the family is neither IPv4 nor IPv6.
        endpoint = Decode(address);
        return SocketError.Success;
    }

    private static int Unspecified(Span<byte> address)
    {
        address.Clear();
        // sa_family = AF_UNSPEC (0); a whole sockaddr_in of zeroes is what Windows wants too.
        if (MacLayout) address[0] = 16;
        return 16;
    }

    private static int Encode(IPEndPoint endpoint, Span<byte> address)
    {
        // Zeroes the fields not written below, such as the IPv6 flow information at bytes 4 to 7.
        address.Clear();
        bool v6 = endpoint.AddressFamily == AddressFamily.InterNetworkV6;
        int length = v6 ? 28 : 16;
        if (MacLayout)
        {
            address[0] = (byte)length;
            address[1] = (byte)(v6 ? Inet6 : 2);
        }
        else
        {
            // The family is in host byte order, so a big-endian machine overwrites this value with
            // the next line.
            BinaryPrimitives.WriteUInt16LittleEndian(address, (ushort)(v6 ? Inet6 : 2));
            if (!BitConverter.IsLittleEndian) BinaryPrimitives.WriteUInt16BigEndian(address, (ushort)(v6 ? Inet6 : 2));
        }
        // Ports travel in network order: 8080 (0x1F90) becomes bytes 1F 90 at offsets 2 and 3.
        BinaryPrimitives.WriteUInt16BigEndian(address[2..], (ushort)endpoint.Port);
        if (v6)
        {
            endpoint.Address.TryWriteBytes(address.Slice(8, 16), out _);
            // The scope id is in host order, unlike the port; Decode reads it back the same way.
            MemoryMarshal.Write(address.Slice(24, 4), (uint)endpoint.Address.ScopeId);
        }
        else
        {
            endpoint.Address.TryWriteBytes(address.Slice(4, 4), out _);
        }
        return length;
    }

    private static IPEndPoint? Decode(ReadOnlySpan<byte> address)
    {
        ushort family = MacLayout ? address[1] : MemoryMarshal.Read<ushort>(address);
        int port = BinaryPrimitives.ReadUInt16BigEndian(address[2..]);
        if (family == 2) return new IPEndPoint(new IPAddress(address.Slice(4, 4)), port);
        if (family == Inet6)
            return new IPEndPoint(new IPAddress(address.Slice(8, 16), MemoryMarshal.Read<uint>(address.Slice(24, 4))), port);
        return null;
    }

    private static SocketError LastError()
    {
        // Read before any other SetLastError import runs, since that would replace the code.
        // Winsock codes match SocketError's values, so only errno needs mapping.
        int code = Marshal.GetLastPInvokeError();
        return Windows ? (SocketError)code : Errno.ToSocketError(code);
    }
}
