namespace Kelo.Framework.Logging;

/// <summary>The levels of the framework's log.</summary>
public enum LogLevel
{
    Info = 0,
    Warning = 1,
    Error = 2,
}
