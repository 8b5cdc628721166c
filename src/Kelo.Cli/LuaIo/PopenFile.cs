using System.Buffers;
using System.ComponentModel;
using System.Diagnostics;

namespace Kelo.Cli.LuaIo;

/// <summary>
/// A command started through the shell with one end of a pipe held by Lua: in "r" mode Lua reads the
/// command's standard output, in "w" mode Lua writes its standard input. The other standard streams
/// are the runner's own, as with C's <c>popen</c>.
/// </summary>
internal sealed class PopenFile
{
    private const int BufferSize = 8192;
    private readonly Process _process;
    private readonly Stream _pipe;
    private readonly byte[] _buffer;
    private int _position;
    private int _length;
    private bool _endOfStream;

    private PopenFile(Process process, bool reading)
    {
        _process = process;
        IsReading = reading;
        _pipe = reading ? process.StandardOutput.BaseStream : process.StandardInput.BaseStream;
        _buffer = reading ? new byte[BufferSize] : [];
    }

    /// <summary>True in "r" mode, false in "w" mode.</summary>
    public bool IsReading { get; }

    public bool IsClosed { get; private set; }

    /// <summary>
    /// Starts <paramref name="command"/> through <c>/bin/sh -c</c> (<c>cmd.exe /c</c> on Windows).
    /// </summary>
    /// <exception cref="Win32Exception">The shell could not be started.</exception>
    public static PopenFile Start(string command, bool reading)
    {
        var info = new ProcessStartInfo
        {
            UseShellExecute = false,
            RedirectStandardOutput = reading,
            RedirectStandardInput = !reading,
        };
        if (OperatingSystem.IsWindows())
        {
            info.FileName = Environment.GetEnvironmentVariable("ComSpec") ?? "cmd.exe";
            info.Arguments = "/d /s /c \"" + command + "\"";
        }
        else
        {
            info.FileName = "/bin/sh";
            info.ArgumentList.Add("-c");
            info.ArgumentList.Add(command);
        }
        // The child shares our standard streams: what we buffered so far goes out before it writes.
        CStdio.FlushAll();
        var process = Process.Start(info) ?? throw new Win32Exception("the shell did not start");
        return new PopenFile(process, reading);
    }

    /// <summary>The next byte without consuming it, or -1 at the end of the output.</summary>
    public int Peek() => Fill() ? _buffer[_position] : -1;

    /// <summary>The next byte, or -1 at the end of the output.</summary>
    public int Next() => Fill() ? _buffer[_position++] : -1;

    /// <summary>
    /// Appends the bytes up to the next newline to <paramref name="line"/> (the newline too when
    /// <paramref name="keepNewline"/>). Returns whether a newline ended the line.
    /// </summary>
    public bool ReadLine(ArrayBufferWriter<byte> line, bool keepNewline)
    {
        while (Fill())
        {
            var available = _buffer.AsSpan(_position, _length - _position);
            int newline = available.IndexOf((byte)'\n');
            if (newline >= 0)
            {
                line.Write(available[..(keepNewline ? newline + 1 : newline)]);
                _position += newline + 1;
                return true;
            }
            line.Write(available);
            _position = _length;
        }
        return false;
    }

    /// <summary>Appends up to <paramref name="count"/> bytes (fewer only at the end of the output).</summary>
    public void ReadBytes(ArrayBufferWriter<byte> into, long count)
    {
        while (count > 0 && Fill())
        {
            int take = (int)Math.Min(count, _length - _position);
            into.Write(_buffer.AsSpan(_position, take));
            _position += take;
            count -= take;
        }
    }

    /// <summary>Appends everything up to the end of the output.</summary>
    public void ReadToEnd(ArrayBufferWriter<byte> into) => ReadBytes(into, long.MaxValue);

    public void Write(ReadOnlySpan<byte> bytes) => _pipe.Write(bytes);

    public void Flush()
    {
        if (!IsReading) _pipe.Flush();
    }

    /// <summary>
    /// Closes our end of the pipe and waits for the command to end. Returns its exit code (on Unix a
    /// command ended by a signal reports 128 + the signal's number, as the shell does).
    /// </summary>
    public int Close()
    {
        IsClosed = true;
        try
        {
            _pipe.Dispose();
        }
        catch (IOException)
        {
            // "w" mode: the command ended without reading all we wrote; its exit code tells the rest.
        }
        _process.WaitForExit();
        int code = _process.ExitCode;
        _process.Dispose();
        return code;
    }

    private bool Fill()
    {
        if (_position < _length) return true;
        if (_endOfStream) return false;
        _position = 0;
        _length = _pipe.Read(_buffer, 0, _buffer.Length);
        if (_length > 0) return true;
        _endOfStream = true;
        return false;
    }
}
