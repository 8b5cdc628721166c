using System.Text;

namespace Kelo.Cli.LuaIo;

/// <summary>
/// A console writer that flushes the C library's buffers before each write, so text from .NET
/// (the runner's own messages, modules written in C#) lands after everything Lua printed before it.
/// </summary>
internal sealed class CStdioOrderedWriter(TextWriter inner) : TextWriter
{
    public override Encoding Encoding => inner.Encoding;

    public override void Write(char value)
    {
        CStdio.FlushAll();
        inner.Write(value);
    }

    public override void Write(string? value)
    {
        CStdio.FlushAll();
        inner.Write(value);
    }

    public override void Write(char[] buffer, int index, int count)
    {
        CStdio.FlushAll();
        inner.Write(buffer, index, count);
    }

    public override void Write(ReadOnlySpan<char> buffer)
    {
        CStdio.FlushAll();
        inner.Write(buffer);
    }

    public override void WriteLine(string? value)
    {
        CStdio.FlushAll();
        inner.WriteLine(value);
    }

    public override void Flush()
    {
        CStdio.FlushAll();
        inner.Flush();
    }

    /// <summary>Wraps <see cref="Console.Out"/> and <see cref="Console.Error"/> once.</summary>
    public static void InstallOnConsole()
    {
        if (Interlocked.Exchange(ref _installed, 1) == 1) return;
        Console.SetOut(new CStdioOrderedWriter(Console.Out));
        Console.SetError(new CStdioOrderedWriter(Console.Error));
    }

    private static int _installed;
}
