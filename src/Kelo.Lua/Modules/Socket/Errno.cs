/*
 * Translates raw errno numbers into SocketError, so that direct system calls report errors in the
 * same terms as .NET sockets. ToSocketError first handles the numbers treated alike on every
 * system, then consults one of two platform tables. A table answers null for a number it lacks,
 * and the caller turns that into the generic SocketError.SocketError.
 */
using System.Net.Sockets;

namespace Kelo.Lua.Modules.Socket;

/// <summary>Unix errno values of the socket calls made directly, as <see cref="SocketError"/>.</summary>
internal static class Errno
{
    /// <summary>
    /// Any system not named here uses the Linux numbering.
    /// </summary>
    private static readonly bool Bsd = OperatingSystem.IsMacOS() || OperatingSystem.IsIOS() || OperatingSystem.IsFreeBSD();

    public static SocketError ToSocketError(int errno)
    {
        switch (errno)
        {
            // These numbers are settled here for both platforms, so neither table repeats them.
            case 1 or 13: return SocketError.AccessDenied;
            case 9: return SocketError.NotSocket;
            case 22: return SocketError.InvalidArgument;
            case 32: return SocketError.Shutdown;
        }
        // For example, 111 becomes ConnectionRefused on Linux, but on macOS it is unlisted and
        // becomes the generic error.
        return (Bsd ? BsdCode(errno) : LinuxCode(errno)) ?? SocketError.SocketError;
    }

    /// <summary>
    /// Keep the tables apart: 35 means "would block" on BSD systems but a deadlock error on Linux.
    /// </summary>
    private static SocketError? LinuxCode(int errno) => errno switch
    {
        11 => SocketError.WouldBlock,
        88 => SocketError.NotSocket,
        90 => SocketError.MessageSize,
        97 => SocketError.AddressFamilyNotSupported,
        98 => SocketError.AddressAlreadyInUse,
        99 => SocketError.AddressNotAvailable,
        100 => SocketError.NetworkDown,
        101 => SocketError.NetworkUnreachable,
        103 => SocketError.ConnectionAborted,
        104 => SocketError.ConnectionReset,
        105 => SocketError.NoBufferSpaceAvailable,
        106 => SocketError.IsConnected,
        107 => SocketError.NotConnected,
        110 => SocketError.TimedOut,
        111 => SocketError.ConnectionRefused,
        112 => SocketError.HostDown,
        113 => SocketError.HostUnreachable,
        114 => SocketError.AlreadyInProgress,
        115 => SocketError.InProgress,
        _ => null,
    };

    /// <summary>
    /// The same conditions under BSD numbers: a refused connection is 61 here and 111 on Linux.
    /// </summary>
    private static SocketError? BsdCode(int errno) => errno switch
    {
        35 => SocketError.WouldBlock,
        36 => SocketError.InProgress,
        37 => SocketError.AlreadyInProgress,
        38 => SocketError.NotSocket,
        40 => SocketError.MessageSize,
        47 => SocketError.AddressFamilyNotSupported,
        48 => SocketError.AddressAlreadyInUse,
        49 => SocketError.AddressNotAvailable,
        50 => SocketError.NetworkDown,
        51 => SocketError.NetworkUnreachable,
        53 => SocketError.ConnectionAborted,
        54 => SocketError.ConnectionReset,
        55 => SocketError.NoBufferSpaceAvailable,
        56 => SocketError.IsConnected,
        57 => SocketError.NotConnected,
        60 => SocketError.TimedOut,
        61 => SocketError.ConnectionRefused,
        64 => SocketError.HostDown,
        65 => SocketError.HostUnreachable,
        _ => null,
    };
}
