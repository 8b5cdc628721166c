using System.Globalization;

namespace Kelo.Engine.Diagnostics;

/// <summary>
/// The engine's log: info, warning, error and exception lines handed to one settable sink.
/// A message with arguments is a composite format ("{0}", "{1}") filled with the invariant culture;
/// a message without arguments is written as it is, braces included.
/// </summary>
public static class EngineLog
{
    private static IEngineLogSink s_sink = new ConsoleLogSink();

    /// <summary>Where lines go. Setting null restores the console sink.</summary>
    public static IEngineLogSink Sink
    {
        get => Volatile.Read(ref s_sink);
        set => Volatile.Write(ref s_sink, value ?? new ConsoleLogSink());
    }

    public static void Info(string message) => Write(EngineLogLevel.Info, message, null);

    public static void Info(string format, params object?[] args) => Write(EngineLogLevel.Info, Format(format, args), null);

    public static void Warning(string message) => Write(EngineLogLevel.Warning, message, null);

    public static void Warning(string format, params object?[] args) => Write(EngineLogLevel.Warning, Format(format, args), null);

    public static void Error(string message) => Write(EngineLogLevel.Error, message, null);

    public static void Error(string format, params object?[] args) => Write(EngineLogLevel.Error, Format(format, args), null);

    /// <summary>Logs an exception; the line is the context (when given) and the exception's message.</summary>
    public static void Exception(Exception exception, string? context = null)
    {
        ArgumentNullException.ThrowIfNull(exception);
        string message = context is null ? exception.Message : $"{context}: {exception.Message}";
        Write(EngineLogLevel.Exception, message, exception);
    }

    private static string Format(string format, object?[] args) =>
        args.Length == 0 ? format : string.Format(CultureInfo.InvariantCulture, format, args);

    private static void Write(EngineLogLevel level, string message, Exception? exception)
    {
        try
        {
            Sink.Write(level, message ?? string.Empty, exception);
        }
        catch (Exception sinkFault)
        {
            // A broken sink must never take the frame down with it.
            Console.Error.WriteLine($"[EngineLog] sink failed: {sinkFault.Message}; line was: {message}");
        }
    }
}
