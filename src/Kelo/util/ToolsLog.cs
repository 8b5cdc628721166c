namespace Kelo;

/// <summary>The log lines of the utilities, in one place so their texts stay exact.</summary>
internal static class ToolsLog
{
    internal static Action<string> WarningSink = message => Console.Error.WriteLine("warning: " + message);
    internal static Action<string> ErrorSink = message => Console.Error.WriteLine("error: " + message);

    internal static void Warning(string message) => WarningSink(message);

    internal static void Error(string message) => ErrorSink(message);
}
