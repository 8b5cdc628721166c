using System.Diagnostics;
using System.Text;

namespace Kelo.Cli.Tests;

/// <summary>What one run of the built <c>kelo</c> tool gave back.</summary>
public sealed record RunResult(int ExitCode, string Stdout, string Stderr)
{
    public override string ToString() => $"exit {ExitCode}\n--- stdout\n{Stdout}\n--- stderr\n{Stderr}";
}

/// <summary>
/// Runs the built tool (Kelo.Cli.dll, copied next to the tests) as a child process, the way a
/// developer runs it: <c>dotnet Kelo.Cli.dll ARGS</c>.
/// </summary>
public static class Runner
{
    /// <summary>A safety stop for a run that hangs; not a measure of speed.</summary>
    private static readonly TimeSpan HangGuard = TimeSpan.FromMinutes(3);

    public static string Dll => Path.Combine(AppContext.BaseDirectory, "Kelo.Cli.dll");

    public static string Dotnet => Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host
        ? host
        : "dotnet";

    /// <summary>The shell command that starts the tool, for tests that go through /bin/sh.</summary>
    public static string ShellCommand => $"'{Dotnet}' '{Dll}'";

    public static RunResult Kelo(IEnumerable<string> args, string? stdin = null, string? workingDirectory = null)
    {
        var info = new ProcessStartInfo(Dotnet) { ArgumentList = { Dll } };
        foreach (string arg in args) info.ArgumentList.Add(arg);
        return Start(info, stdin, workingDirectory);
    }

    /// <summary>The app host next to the dll (Kelo.Cli, Kelo.Cli.exe on Windows).</summary>
    public static string AppHost => Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "Kelo.Cli.exe" : "Kelo.Cli");

    /// <summary>Runs the tool through its app host instead of <c>dotnet</c>.</summary>
    public static RunResult KeloAppHost(IEnumerable<string> args, string? workingDirectory = null)
    {
        var info = new ProcessStartInfo(AppHost);
        foreach (string arg in args) info.ArgumentList.Add(arg);
        return Start(info, null, workingDirectory);
    }

    /// <summary>Runs <c>kelo lua</c> with <paramref name="args"/>.</summary>
    public static RunResult Lua(params string[] args) => Kelo(["lua", .. args]);

    /// <summary>Runs a /bin/sh command line, for redirections the test is about (2>&amp;1, &lt; file).</summary>
    public static RunResult Shell(string commandLine, string? workingDirectory = null)
    {
        var info = new ProcessStartInfo("/bin/sh") { ArgumentList = { "-c", commandLine } };
        return Start(info, null, workingDirectory);
    }

    private static RunResult Start(ProcessStartInfo info, string? stdin, string? workingDirectory)
    {
        info.UseShellExecute = false;
        info.RedirectStandardInput = true;
        info.RedirectStandardOutput = true;
        info.RedirectStandardError = true;
        info.StandardOutputEncoding = Encoding.UTF8;
        info.StandardErrorEncoding = Encoding.UTF8;
        if (workingDirectory is not null) info.WorkingDirectory = workingDirectory;
        using var process = Process.Start(info) ?? throw new InvalidOperationException("could not start " + info.FileName);
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (stdin is not null) process.StandardInput.Write(stdin);
        process.StandardInput.Close();
        if (!process.WaitForExit(HangGuard))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"{info.FileName} {string.Join(' ', info.ArgumentList)} did not end");
        }
        process.WaitForExit();
        return new RunResult(process.ExitCode, stdout.GetAwaiter().GetResult(), stderr.GetAwaiter().GetResult());
    }
}
