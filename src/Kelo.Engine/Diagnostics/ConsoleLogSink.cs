namespace Kelo.Engine.Diagnostics;

/// <summary>The default engine log sink: info to standard output, the rest to standard error.</summary>
public sealed class ConsoleLogSink : IEngineLogSink
{
    private readonly object _gate = new();

    public void Write(EngineLogLevel level, string message, Exception? exception)
    {
        lock (_gate)
        {
            TextWriter writer = level == EngineLogLevel.Info ? Console.Out : Console.Error;
            writer.WriteLine(exception is null ? $"[{level}] {message}" : $"[{level}] {message}{Environment.NewLine}{exception}");
        }
    }
}
