/*
 * Starts the built desktop program as a child process and checks its exit code, console output and
 * log file, then checks command-line handling inside the test process. RunProgram launches the
 * assembly with a data folder that the caller picks and later deletes. The bad command lines and
 * the flags need no child, because those tests call DesktopOptions.Parse and Program.Main
 * directly.
 */
using System.Diagnostics;

namespace Kelo.Desktop.Tests.Boot;

public class HeadlessRunTests
{
    private static (int ExitCode, string Output, string Errors) RunProgram(string data, params string[] args)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Kelo.Desktop.dll"));
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        start.ArgumentList.Add("--data");
        start.ArgumentList.Add(data);
        using var process = Process.Start(start)!;
        // Both streams are drained while the child runs: a child that fills a redirected pipe
        // nobody reads blocks on its write, would not exit, and the wait below would time out.
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(60_000))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("The desktop program did not end: " + string.Join(' ', args));
        }

        return (process.ExitCode, output.GetAwaiter().GetResult(), errors.GetAwaiter().GetResult());
    }

    [Fact]
    public void AHeadlessRunOfThreeFramesExitsCleanlyAndWritesItsLog()
    {
        var data = Path.Combine(Path.GetTempPath(), "kelo-desktop-" + Guid.NewGuid().ToString("N"));
        try
        {
            var (exitCode, output, errors) = RunProgram(data, "--headless", "--frames", "3");

            // The exit code is compared inside Assert.True so that a failure prints both of the
            // child's streams.
            Assert.True(exitCode == 0, $"exit {exitCode}\n{output}\n{errors}");
            Assert.Contains("The game has shut down after 3 frames.", output, StringComparison.Ordinal);
            Assert.Contains("The game has shut down after 3 frames.", File.ReadAllText(Path.Combine(data, "Logs", "kelo.log")), StringComparison.Ordinal);
        }
        finally
        {
            if (Directory.Exists(data))
            {
                Directory.Delete(data, recursive: true);
            }
        }
    }

    [Theory]
    [InlineData(new[] { "--frames", "0" }, "--frames needs a positive whole number")]
    [InlineData(new[] { "--frames" }, "--frames needs a value")]
    [InlineData(new[] { "--bogus" }, "Unknown option '--bogus'")]
    [InlineData(new[] { "--headless", "--screenshot", "x.png" }, "--screenshot needs the window")]
    public void ABadCommandLineExitsWithTheUsageCode(string[] args, string message)
    {
        // Parse reports a bad command line by throwing, while Main has to turn the same arguments
        // into an exit code instead of letting the exception escape.
        var error = Assert.Throws<ArgumentException>(() => DesktopOptions.Parse(args));
        Assert.Contains(message, error.Message, StringComparison.Ordinal);
        Assert.Equal(Program.ExitUsage, Program.Main(args));
    }

    [Fact]
    public void TheFlagsAreRead()
    {
        var options = DesktopOptions.Parse(new[] { "--headless", "--frames", "12", "--data", "/tmp/x" });
        Assert.Equal(new DesktopOptions { Headless = true, Frames = 12, DataDirectory = "/tmp/x" }, options);
    }
}
