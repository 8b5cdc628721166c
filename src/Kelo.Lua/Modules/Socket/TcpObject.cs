using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Kelo.Lua.Modules.Socket;

/// <summary>
/// A TCP object: master, server or client. Clients read through an 8 KiB buffer, so a line or a
/// byte count can be assembled from several OS reads and <c>dirty()</c> can tell <c>select</c>
/// that bytes are waiting.
/// </summary>
/// <remarks>
/// The buffer lives in the object's Lua userdata, as in the C library, so Lua's collector sees what
/// a TCP object weighs and paces itself for scripts that drop many of them.
/// </remarks>
internal sealed unsafe class TcpObject : SocketObject
{
    public const int BufferSize = 8192;
    private const int SendStep = 8192;

    private byte* _native;
    private byte[]? _managed;
    private int _first;
    private int _last;
    private long _birthday = Stopwatch.GetTimestamp();

    public TcpObject(SocketClass cls, AddressFamily family) : base(cls, family) { }

    protected override SocketType Type => SocketType.Stream;

    /// <summary>Bytes handed to the script by <c>receive</c>, bytes sent.</summary>
    public double Received { get; set; }
    public double Sent { get; set; }

    /// <summary>Seconds since the object was made (or since the age given to <c>setstats</c>).</summary>
    public double Age
    {
        get => Stopwatch.GetElapsedTime(_birthday).TotalSeconds;
        set => _birthday = Stopwatch.GetTimestamp() - (long)(value * Stopwatch.Frequency);
    }

    public bool Dirty => _first < _last;

    /// <summary>Reads into <paramref name="buffer"/> (BufferSize bytes inside the userdata) from now on.</summary>
    public void UseBuffer(byte* buffer) => _native = buffer;

    private Span<byte> Buffer => _native != null
        ? new Span<byte>(_native, BufferSize)
        : _managed ??= new byte[BufferSize];

    protected override IoStatus ConnectOnce(IPEndPoint endpoint)
    {
        if (Socket is null) return IoStatus.Closed;
        var error = NativeCalls.Connect(Socket, endpoint);
        if (error == SocketError.Success) return IoStatus.Done;
        if (error is not (SocketError.InProgress or SocketError.WouldBlock))
            return IoStatus.Fail(SocketErrorText.Of(error));
        if (Timeout.IsZero) return IoStatus.TimedOut;
        short seen = WaitFor(Readiness.In | Readiness.Out);
        if (seen == 0) return IoStatus.TimedOut;
        if ((seen & (Readiness.In | Readiness.Err | Readiness.Hup)) == 0) return IoStatus.Done;
        // Readable or failed: either data already arrived or the attempt failed; the pending error says.
        var pending = PendingError();
        return pending == SocketError.Success ? IoStatus.Done : IoStatus.Fail(SocketErrorText.Of(pending));
    }

    public SocketError PendingError()
    {
        try
        {
            return (SocketError)(int)Socket!.GetSocketOption(SocketOptionLevel.Socket, SocketOptionName.Error)!;
        }
        catch (SocketException e)
        {
            return e.SocketErrorCode;
        }
    }

    public IoStatus Listen(int backlog)
    {
        if (Socket is null) return IoStatus.Fail("Bad file descriptor");
        try
        {
            Socket.Listen(backlog);
            return IoStatus.Done;
        }
        catch (SocketException e)
        {
            return IoStatus.Fail(SocketErrorText.Of(e.SocketErrorCode));
        }
    }

    public IoStatus Accept(out System.Net.Sockets.Socket? accepted)
    {
        accepted = null;
        if (Socket is null) return IoStatus.Closed;
        for (;;)
        {
            // Only accept what poll says is there: the runtime reports "would block" by throwing.
            if (Readiness.Wait(Socket, Readiness.In, 0) == 0)
            {
                if (WaitFor(Readiness.In) == 0) return IoStatus.TimedOut;
                continue;
            }
            try
            {
                accepted = Socket.Accept();
                accepted.Blocking = false;
                NativeSockets.Track(accepted);
                return IoStatus.Done;
            }
            catch (SocketException e) when (e.SocketErrorCode is SocketError.ConnectionAborted)
            {
            }
            catch (SocketException e) when (e.SocketErrorCode is SocketError.WouldBlock)
            {
                if (WaitFor(Readiness.In) == 0) return IoStatus.TimedOut;
            }
            catch (SocketException e)
            {
                return IoStatus.Fail(SocketErrorText.Of(e.SocketErrorCode));
            }
            catch (InvalidOperationException)
            {
                return IoStatus.Fail(SocketErrorText.Of(SocketError.InvalidArgument));
            }
        }
    }

    // ---- receiving -------------------------------------------------------------------------

    /// <summary>Reads <paramref name="wanted"/> bytes (always at least one buffer fill).</summary>
    public IoStatus ReceiveCount(long wanted, ByteBuilder output)
    {
        long total = 0;
        for (;;)
        {
            var status = Fill(out var data);
            int count = (int)Math.Min(data.Length, wanted - total);
            output.Append(data[..count]);
            Skip(count);
            total += count;
            if (total >= wanted || !status.IsDone) return status;
        }
    }

    /// <summary>Reads up to a line feed, dropping every carriage return; the feed is consumed.</summary>
    public IoStatus ReceiveLine(ByteBuilder output)
    {
        for (;;)
        {
            var status = Fill(out var data);
            if (!status.IsDone) return status;
            int pos = 0;
            while (pos < data.Length && data[pos] != (byte)'\n')
            {
                if (data[pos] != (byte)'\r') output.Append(data[pos]);
                pos++;
            }
            if (pos < data.Length)
            {
                Skip(pos + 1);
                return IoStatus.Done;
            }
            Skip(pos);
        }
    }

    /// <summary>Reads until the peer closes; that is success when this call read anything.</summary>
    public IoStatus ReceiveAll(ByteBuilder output)
    {
        long total = 0;
        IoStatus status;
        do
        {
            status = Fill(out var data);
            total += data.Length;
            output.Append(data);
            Skip(data.Length);
        } while (status.IsDone);
        if (status.Kind == IoKind.Closed) return total > 0 ? IoStatus.Done : IoStatus.Closed;
        return status;
    }

    /// <summary>The unread bytes of the buffer, reading from the OS once if it is empty.</summary>
    private IoStatus Fill(out ReadOnlySpan<byte> data)
    {
        var buffer = Buffer;
        var status = IoStatus.Done;
        if (_first >= _last)
        {
            _first = _last = 0;
            status = ReceiveOnce(buffer, out int got);
            _last = got;
        }
        data = buffer[_first.._last];
        return status;
    }

    private void Skip(int count)
    {
        Received += count;
        _first += count;
        if (_first >= _last) _first = _last = 0;
    }

    private IoStatus ReceiveOnce(Span<byte> into, out int got)
    {
        got = 0;
        if (Socket is null) return IoStatus.Closed;
        for (;;)
        {
            int n = Socket.Receive(into, SocketFlags.None, out var error);
            if (error == SocketError.Success)
            {
                if (n == 0) return IoStatus.Closed;
                got = n;
                return IoStatus.Done;
            }
            if (error != SocketError.WouldBlock) return Failure(error);
            if (WaitFor(Readiness.In) == 0) return IoStatus.TimedOut;
        }
    }

    // ---- sending ---------------------------------------------------------------------------

    /// <summary>Sends all of <paramref name="data"/> in steps; <paramref name="sent"/> counts what went out.</summary>
    public IoStatus Send(ReadOnlySpan<byte> data, out long sent)
    {
        sent = 0;
        var status = IoStatus.Done;
        while (sent < data.Length && status.IsDone)
        {
            int step = (int)Math.Min(data.Length - sent, SendStep);
            status = SendOnce(data.Slice((int)sent, step), out int done);
            sent += done;
        }
        Sent += sent;
        return status;
    }

    private IoStatus SendOnce(ReadOnlySpan<byte> data, out int done)
    {
        done = 0;
        if (Socket is null) return IoStatus.Closed;
        for (;;)
        {
            int n = Socket.Send(data, SocketFlags.None, out var error);
            if (error == SocketError.Success)
            {
                done = n;
                return IoStatus.Done;
            }
            if (error != SocketError.WouldBlock) return Failure(error, sending: true);
            if (WaitFor(Readiness.Out) == 0) return IoStatus.TimedOut;
        }
    }

    private static IoStatus Failure(SocketError error, bool sending = false)
    {
        string text = sending ? SocketErrorText.OfSend(error) : SocketErrorText.Of(error);
        return text switch
        {
            SocketErrorText.Closed => IoStatus.Closed,
            SocketErrorText.Timeout => IoStatus.TimedOut,
            _ => IoStatus.Fail(text),
        };
    }
}
