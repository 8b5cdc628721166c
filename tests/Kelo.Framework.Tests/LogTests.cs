/*
 * Tests the static Log through captures, and FileLogSink through a real file in a temporary
 * directory. A capture collects the lines logged in the flow that opened it, including threads
 * started there, so tests running side by side don't see each other's lines. The file sink writes
 * stamped lines and hands the plain message to an optional inner sink.
 */
using Kelo.Framework.Logging;

namespace Kelo.Framework.Tests;

public class LogTests
{
    /// <summary>
    /// The last row has a template that can't be formatted: the line then holds the raw template
    /// with the arguments in brackets, and no exception is thrown.
    /// </summary>
    [Theory]
    [InlineData(LogLevel.Info, "Init quality settings complete.", new object[0], "Init quality settings complete.")]
    [InlineData(LogLevel.Warning, "Sound group '{0}' is invalid.", new object[] { "Drums" }, "Sound group 'Drums' is invalid.")]
    [InlineData(LogLevel.Error, "{1} before {0}", new object[] { "b", "a" }, "a before b")]
    [InlineData(LogLevel.Info, "{0}", new object[] { 0.5 }, "0.5")]
    [InlineData(LogLevel.Warning, "broken {", new object[] { 1 }, "broken { [1]")]
    public void LinesCarryTheirLevelAndFilledPlaceholders(LogLevel level, string format, object[] args, string expected)
    {
        using var capture = Log.BeginCapture();

        // Rows use three levels only, so the default branch stands for Error.
        switch (level)
        {
            case LogLevel.Info: Log.Info(format, args); break;
            case LogLevel.Warning: Log.Warning(format, args); break;
            default: Log.Error(format, args); break;
        }

        Assert.Equal(new[] { new LogLine(level, expected) }, capture.Lines);
    }

    [Fact]
    public async Task ACaptureSeesTheThreadsItStartedButNotASiblingFlow()
    {
        // Opens its own capture, logs from a new thread and then directly. Join comes before the
        // second log call, which fixes the order of the two lines.
        static IReadOnlyList<LogLine> Run(string name)
        {
            using var capture = Log.BeginCapture();
            var worker = new Thread(() => Log.Info("{0} from its worker", name));
            worker.Start();
            worker.Join();
            Log.Info(name);
            // The capture is disposed on return, yet the caller reads these lines afterwards.
            return capture.Lines;
        }

        // Logged outside both captures, so it must appear in neither result.
        Log.Info("before any capture");
        var results = await Task.WhenAll(Task.Run(() => Run("a")), Task.Run(() => Run("b")));

        Assert.Equal(new[] { "a from its worker", "a" }, results[0].Select(l => l.Message));
        Assert.Equal(new[] { "b from its worker", "b" }, results[1].Select(l => l.Message));
    }

    [Fact]
    public void TheFileSinkAppendsStampedLinesAndPassesThemOn()
    {
        using var dir = new TempDirectory();
        var path = dir.File("logs/kelo.log");
        var inner = new ListSink();
        using (var sink = new FileLogSink(path, TimeProvider.System, inner))
        {
            sink.Write(LogLevel.Info, "first");
            sink.Write(LogLevel.Error, "second");
        }

        // A second sink on the same path must add to the file and not replace it. It has no inner
        // sink, which is why "third" is missing from the inner messages.
        using (var sink = new FileLogSink(path, TimeProvider.System, null))
        {
            sink.Write(LogLevel.Warning, "third");
        }

        var lines = File.ReadAllLines(path);
        Assert.Equal(3, lines.Length);
        // Only the end of the line is compared, as the stamp before it comes from the system
        // clock.
        Assert.EndsWith("[Info] first", lines[0], StringComparison.Ordinal);
        Assert.EndsWith("[Error] second", lines[1], StringComparison.Ordinal);
        Assert.EndsWith("[Warning] third", lines[2], StringComparison.Ordinal);
        Assert.Matches(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3} ", lines[0]);
        Assert.Equal(new[] { "first", "second" }, inner.Messages);
    }

    private sealed class ListSink : ILogSink
    {
        public List<string> Messages { get; } = new();

        public void Write(LogLevel level, string message) => Messages.Add(message);
    }
}
