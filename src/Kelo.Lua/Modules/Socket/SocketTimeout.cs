using System.Diagnostics;

namespace Kelo.Lua.Modules.Socket;

/// <summary>
/// The two timeouts of a socket object: <see cref="Block"/> bounds one call, <see cref="Total"/>
/// bounds a call counted from its start; a negative value means "none".
/// </summary>
/// <remarks>
/// Every I/O call marks its start, tries the operation once without waiting and, each time the OS
/// answers "would block", waits at most <see cref="Remaining"/> seconds. A block timeout of zero
/// never waits at all, which is what lets a frame loop poll sockets with <c>settimeout(0)</c>.
/// </remarks>
internal struct SocketTimeout
{
    public double Block;
    public double Total;
    private long _start;

    public static SocketTimeout None => new() { Block = -1, Total = -1 };

    /// <summary>A timeout with only a block value, as <c>select</c> uses.</summary>
    public static SocketTimeout ForBlock(double seconds) => new() { Block = seconds, Total = -1 };

    public void MarkStart() => _start = Stopwatch.GetTimestamp();

    public readonly double Elapsed => Stopwatch.GetElapsedTime(_start).TotalSeconds;

    /// <summary>True when the call must not wait at all.</summary>
    public readonly bool IsZero => Block == 0.0;

    /// <summary>Seconds the next wait may last; negative means wait forever.</summary>
    public readonly double Remaining
    {
        get
        {
            if (Block < 0.0 && Total < 0.0) return -1;
            if (Block < 0.0) return Math.Max(Total - Elapsed, 0.0);
            if (Total < 0.0) return Math.Max(Block - Elapsed, 0.0);
            return Math.Min(Block, Math.Max(Total - Elapsed, 0.0));
        }
    }
}
