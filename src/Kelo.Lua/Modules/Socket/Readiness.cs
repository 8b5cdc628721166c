using System.Net.Sockets;
using System.Runtime.InteropServices;

namespace Kelo.Lua.Modules.Socket;

/// <summary>
/// Waits for descriptors to become readable or writable on the calling thread (poll(2) on Unix,
/// <c>Socket.Select</c> elsewhere). No thread and no callback is involved: a
/// blocking socket call blocks exactly as long as its timeout allows.
/// </summary>
internal static unsafe partial class Readiness
{
    public const short In = 0x001;
    public const short Out = 0x004;
    public const short Err = 0x008;
    public const short Hup = 0x010;
    public const short Invalid = 0x020;

    private static readonly bool UsePoll = !OperatingSystem.IsWindows();

    [StructLayout(LayoutKind.Sequential)]
    public struct PollFd
    {
        public int Fd;
        public short Events;
        public short Revents;
    }

    [LibraryImport("libc", EntryPoint = "poll", SetLastError = true)]
    private static partial int Poll(PollFd* fds, nuint count, int timeoutMs);

    private const int Eintr = 4;

    /// <summary>
    /// Waits until <paramref name="socket"/> reports any of <paramref name="events"/> or
    /// <paramref name="seconds"/> pass (negative: forever). Returns the events seen, 0 on timeout.
    /// </summary>
    public static short Wait(System.Net.Sockets.Socket socket, short events, double seconds)
    {
        if (UsePoll)
        {
            var fd = new PollFd { Fd = (int)NativeSockets.Descriptor(socket), Events = events };
            int n = PollAll(new Span<PollFd>(ref fd), seconds, truncate: true);
            return n > 0 ? fd.Revents : (short)0;
        }
        var read = (events & In) != 0 ? new List<System.Net.Sockets.Socket> { socket } : null;
        var write = (events & Out) != 0 ? new List<System.Net.Sockets.Socket> { socket } : null;
        var error = new List<System.Net.Sockets.Socket> { socket };
        SelectAll(read, write, error, seconds);
        short seen = 0;
        if (read is { Count: > 0 }) seen |= In;
        if (write is { Count: > 0 }) seen |= Out;
        if (error.Count > 0) seen |= Err;
        return seen;
    }

    /// <summary>
    /// poll(2) over <paramref name="fds"/>, retried after signals with the time left. Returns the
    /// number of ready entries, 0 on timeout, -1 when the OS call failed.
    /// </summary>
    /// <remarks>With <paramref name="truncate"/> the wait is rounded down to whole milliseconds
    /// (per-call waits, as the library does), otherwise up (select, which must not return early).</remarks>
    public static int PollAll(Span<PollFd> fds, double seconds, bool truncate)
    {
        long deadline = seconds < 0 ? long.MaxValue
            : System.Diagnostics.Stopwatch.GetTimestamp() + (long)(seconds * System.Diagnostics.Stopwatch.Frequency);
        for (;;)
        {
            int ms;
            if (seconds < 0) ms = -1;
            else
            {
                double left = (deadline - System.Diagnostics.Stopwatch.GetTimestamp())
                              / (double)System.Diagnostics.Stopwatch.Frequency;
                double msLeft = Math.Max(left, 0) * 1e3;
                ms = (int)Math.Min(truncate ? Math.Floor(msLeft) : Math.Ceiling(msLeft), int.MaxValue);
            }
            int n;
            fixed (PollFd* p = fds) n = Poll(p, (nuint)fds.Length, ms);
            if (n >= 0) return n;
            if (Marshal.GetLastPInvokeError() != Eintr) return -1;
        }
    }

    /// <summary>
    /// <c>Socket.Select</c> for any length of time (it takes an
    /// <see cref="int"/> of microseconds). The lists keep the ready sockets.
    /// </summary>
    public static void SelectAll(List<System.Net.Sockets.Socket>? read, List<System.Net.Sockets.Socket>? write,
        List<System.Net.Sockets.Socket>? error, double seconds)
    {
        const int maxSlice = int.MaxValue / 2;
        double left = seconds;
        var r = read?.ToArray();
        var w = write?.ToArray();
        var e = error?.ToArray();
        for (;;)
        {
            int micros = left < 0 ? -1 : (int)Math.Min(Math.Ceiling(left * 1e6), maxSlice);
            Reset(read, r);
            Reset(write, w);
            Reset(error, e);
            System.Net.Sockets.Socket.Select(read, write, error, micros);
            bool any = read is { Count: > 0 } || write is { Count: > 0 } || error is { Count: > 0 };
            if (any || left < 0 || micros < maxSlice) return;
            left -= micros / 1e6;
        }
    }

    private static void Reset(List<System.Net.Sockets.Socket>? list, System.Net.Sockets.Socket[]? all)
    {
        if (list is null || all is null) return;
        list.Clear();
        list.AddRange(all);
    }

    public static bool UsesPoll => UsePoll;
}
