namespace Kelo.Framework.Logging;

/// <summary>
/// Records the log lines written on the logical flow that began the capture (its threads and tasks included),
/// on top of the normal sink. Lets a test read exactly its own lines while other tests log in parallel.
/// </summary>
public sealed class LogCapture : IDisposable
{
    private readonly object _lock = new();
    private readonly List<LogLine> _lines = new();
    private readonly LogCapture? _outer;
    private bool _disposed;

    internal LogCapture(LogCapture? outer)
    {
        _outer = outer;
    }

    /// <summary>A copy of the lines recorded so far, in the order they were written.</summary>
    public IReadOnlyList<LogLine> Lines
    {
        get
        {
            lock (_lock)
            {
                return _lines.ToArray();
            }
        }
    }

    /// <summary>The recorded messages of one level.</summary>
    public IReadOnlyList<string> MessagesAt(LogLevel level)
        => Lines.Where(line => line.Level == level).Select(line => line.Message).ToArray();

    internal void Add(LogLevel level, string message)
    {
        lock (_lock)
        {
            if (!_disposed)
            {
                _lines.Add(new LogLine(level, message));
            }
        }

        _outer?.Add(level, message);
    }

    /// <summary>Stops recording; the lines stay readable.</summary>
    public void Dispose()
    {
        lock (_lock)
        {
            _disposed = true;
        }

        Log.EndCapture(this, _outer);
    }
}
