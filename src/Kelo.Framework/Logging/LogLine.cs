namespace Kelo.Framework.Logging;

/// <summary>One line of the log as a <see cref="LogCapture"/> recorded it.</summary>
public readonly record struct LogLine(LogLevel Level, string Message);
