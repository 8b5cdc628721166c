using System.Diagnostics;
using System.Text;

namespace Kelo.Cli.Tests.Build;

/// <summary>
/// Runs the built tool as a child process with a chosen working folder and cipher settings. The child never
/// inherits the test run's own key settings: KELO_AB_PASSWORD and KELO_SETTINGS are what the test gives
/// (KELO_SETTINGS points at a file that does not exist unless the test names one).
/// </summary>
public static class BuildTool
{
    private static readonly TimeSpan HangGuard = TimeSpan.FromMinutes(3);

    public static RunResult Run(IEnumerable<string> args, string workingDirectory, string? abPassword = null, string? settingsFile = null)
    {
        var info = new ProcessStartInfo(Runner.Dotnet)
        {
            ArgumentList = { Runner.Dll },
            WorkingDirectory = workingDirectory,
            UseShellExecute = false,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            StandardOutputEncoding = Encoding.UTF8,
            StandardErrorEncoding = Encoding.UTF8,
        };
        foreach (string arg in args) info.ArgumentList.Add(arg);
        info.Environment.Remove("KELO_AB_PASSWORD");
        if (abPassword is not null) info.Environment["KELO_AB_PASSWORD"] = abPassword;
        info.Environment["KELO_SETTINGS"] = settingsFile ?? Path.Combine(workingDirectory, "no-such-settings.json");

        using var process = Process.Start(info) ?? throw new InvalidOperationException("could not start " + info.FileName);
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        process.StandardInput.Close();
        if (!process.WaitForExit(HangGuard))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"kelo {string.Join(' ', args)} did not end");
        }
        process.WaitForExit();
        return new RunResult(process.ExitCode, stdout.GetAwaiter().GetResult(), stderr.GetAwaiter().GetResult());
    }

    /// <summary>
    /// Reads module path <paramref name="module"/> of the package at <paramref name="package"/> in a child
    /// <c>kelo lua</c>, through the host's own <c>LuaLoader.LoadScript</c> under the child's key settings,
    /// and returns the plain bytes it got (or the failed run).
    /// </summary>
    public static (byte[]? Bytes, RunResult Run) ReadScriptInHost(TempDirectory temp, string package, string module, string? abPassword = null, string? settingsFile = null)
    {
        string script = temp.Write("read_script.lua", """
            local AppInfo = Kelo.Engine.Platform.AppInfo
            AppInfo.StreamingAssetsPath, AppInfo.PersistentDataPath = arg[1], arg[2]
            local bytes = assert(Kelo.LuaLoader.LoadScript(arg[3]), "no script")
            local f = assert(io.open(arg[4], "wb"))
            f:write(bytes)
            f:close()
            """);
        string output = Path.Combine(temp.Path, "read_script.out");
        File.Delete(output);
        string persistent = Directory.CreateDirectory(Path.Combine(temp.Path, "persistent-empty")).FullName;
        RunResult run = Run(["lua", script, package, persistent, module, output], temp.Path, abPassword, settingsFile);
        return (run.ExitCode == 0 && File.Exists(output) ? File.ReadAllBytes(output) : null, run);
    }
}
