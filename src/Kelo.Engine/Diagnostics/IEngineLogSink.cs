namespace Kelo.Engine.Diagnostics;

/// <summary>Receives engine log lines. Called from any thread: implementations must be thread-safe.</summary>
public interface IEngineLogSink
{
    /// <summary>Writes one line. <paramref name="exception"/> is set for <see cref="EngineLogLevel.Exception"/>.</summary>
    void Write(EngineLogLevel level, string message, Exception? exception);
}
