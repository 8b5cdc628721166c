using System.Globalization;
using System.Text;

namespace Kelo.Framework.Logging;

/// <summary>
/// Appends "time [Level] message" lines to a log file (created with its folder), flushing each line so a crash
/// loses nothing already logged, and passes every line on to an inner sink (normally the console).
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly object _lock = new();
    private readonly StreamWriter _writer;
    private readonly TimeProvider _clock;
    private readonly ILogSink? _next;

    /// <param name="path">The log file; appended to when it exists.</param>
    /// <param name="clock">Source of the time stamps.</param>
    /// <param name="next">A sink that receives every line as well, or null.</param>
    public FileLogSink(string path, TimeProvider clock, ILogSink? next)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentNullException.ThrowIfNull(clock);
        var folder = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }

        Path = path;
        _clock = clock;
        _next = next;
        _writer = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite),
            new UTF8Encoding(false)) { AutoFlush = true };
    }

    /// <summary>The log file.</summary>
    public string Path { get; }

    public void Write(LogLevel level, string message)
    {
        var stamp = _clock.GetLocalNow().ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture);
        lock (_lock)
        {
            _writer.WriteLine(stamp + " [" + level + "] " + message);
        }

        _next?.Write(level, message);
    }

    public void Dispose()
    {
        lock (_lock)
        {
            _writer.Dispose();
        }
    }
}
