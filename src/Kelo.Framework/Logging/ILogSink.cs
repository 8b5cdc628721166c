namespace Kelo.Framework.Logging;

/// <summary>Where the framework's log lines go. Called from any thread; implementations must be thread-safe.</summary>
public interface ILogSink
{
    /// <summary>Writes one finished line (placeholders already filled).</summary>
    void Write(LogLevel level, string message);
}
