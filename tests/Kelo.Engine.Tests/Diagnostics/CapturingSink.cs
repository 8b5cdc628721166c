/*
 * Collects engine log lines for a test, from construction until disposal. Because the sink is
 * process-wide, nested instances must be disposed in reverse order.
 */
using Kelo.Engine.Diagnostics;

namespace Kelo.Engine.Tests.Diagnostics;

/// <summary>Installs itself as the engine log sink and keeps the lines; disposing restores the previous sink.</summary>
internal sealed class CapturingSink : IEngineLogSink, IDisposable
{
    private readonly IEngineLogSink _previous;
    private readonly List<(EngineLogLevel Level, string Message, Exception? Exception)> _lines = new();

    public CapturingSink()
    {
        // Read before the next line replaces it, or Dispose would have nothing to go back to.
        _previous = EngineLog.Sink;
        EngineLog.Sink = this;
    }

    public IReadOnlyList<(EngineLogLevel Level, string Message, Exception? Exception)> Lines
    {
        get
        {
            lock (_lines)
            {
                // A copy taken under the lock, so a caller can enumerate it while other threads
                // still write.
                return _lines.ToArray();
            }
        }
    }

    public void Write(EngineLogLevel level, string message, Exception? exception)
    {
        lock (_lines)
        {
            _lines.Add((level, message, exception));
        }
    }

    public void Dispose() => EngineLog.Sink = _previous;
}
