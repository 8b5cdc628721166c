using System.Globalization;

namespace Kelo.Framework.Logging;

/// <summary>
/// The framework's log: three levels, messages with numbered placeholders "{0}", "{1}" filled with the
/// invariant culture. Lines go to <see cref="Sink"/> (the console until the program sets a console-and-file sink).
/// </summary>
public static class Log
{
    private static readonly AsyncLocal<LogCapture?> s_Capture = new();
    private static volatile ILogSink s_Sink = new ConsoleLogSink();

    /// <summary>Where lines go. Setting null restores the console sink.</summary>
    public static ILogSink Sink
    {
        get => s_Sink;
        set => s_Sink = value ?? new ConsoleLogSink();
    }

    /// <summary>Starts recording the lines of the calling flow; dispose the capture to stop.</summary>
    public static LogCapture BeginCapture()
    {
        var capture = new LogCapture(s_Capture.Value);
        s_Capture.Value = capture;
        return capture;
    }

    public static void Info(string message) => Write(LogLevel.Info, message);

    public static void Info(string format, object? arg0) => Write(LogLevel.Info, Format(format, arg0));

    public static void Info(string format, object? arg0, object? arg1) => Write(LogLevel.Info, Format(format, arg0, arg1));

    public static void Info(string format, params object?[] args) => Write(LogLevel.Info, Format(format, args));

    public static void Warning(string message) => Write(LogLevel.Warning, message);

    public static void Warning(string format, object? arg0) => Write(LogLevel.Warning, Format(format, arg0));

    public static void Warning(string format, object? arg0, object? arg1) => Write(LogLevel.Warning, Format(format, arg0, arg1));

    public static void Warning(string format, params object?[] args) => Write(LogLevel.Warning, Format(format, args));

    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Error(string format, object? arg0) => Write(LogLevel.Error, Format(format, arg0));

    public static void Error(string format, object? arg0, object? arg1) => Write(LogLevel.Error, Format(format, arg0, arg1));

    public static void Error(string format, params object?[] args) => Write(LogLevel.Error, Format(format, args));

    /// <summary>Writes a finished line at <paramref name="level"/>.</summary>
    public static void Write(LogLevel level, string message)
    {
        message ??= string.Empty;
        s_Capture.Value?.Add(level, message);
        try
        {
            s_Sink.Write(level, message);
        }
        catch (Exception exception) when (exception is IOException or ObjectDisposedException or UnauthorizedAccessException)
        {
            // A full disk or a closed console must not take the game down with it.
        }
    }

    /// <summary>Fills numbered placeholders; a malformed format is kept as it is, with the arguments appended.</summary>
    public static string Format(string format, params object?[] args)
    {
        ArgumentNullException.ThrowIfNull(format);
        if (args is null || args.Length == 0)
        {
            return format;
        }

        try
        {
            return string.Format(CultureInfo.InvariantCulture, format, args);
        }
        catch (FormatException)
        {
            return format + " [" + string.Join(", ", args) + "]";
        }
    }

    private static string Format(string format, object? arg0) => Format(format, new[] { arg0 });

    private static string Format(string format, object? arg0, object? arg1) => Format(format, new[] { arg0, arg1 });

    internal static void EndCapture(LogCapture capture, LogCapture? outer)
    {
        if (ReferenceEquals(s_Capture.Value, capture))
        {
            s_Capture.Value = outer;
        }
    }
}
