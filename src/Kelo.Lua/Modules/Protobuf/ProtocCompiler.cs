using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Kelo.Lua.Modules.Protobuf;

/// <summary>
/// Compiles .proto files into serialized FileDescriptorSet bytes (what <c>pb.load</c> takes) with
/// the protoc binary shipped in the Google.Protobuf.Tools package, found in the NuGet packages
/// folder for the current OS and architecture.
/// </summary>
public static class ProtocCompiler
{
    /// <summary>How long one protoc run may take before it is killed.</summary>
    public static TimeSpan Timeout { get; set; } = TimeSpan.FromMinutes(2);

    /// <summary>
    /// The protoc executable of Google.Protobuf.Tools (the given version, else the newest one) under
    /// <paramref name="packagesFolder"/> (default: NUGET_PACKAGES, else ~/.nuget/packages), made
    /// executable if needed; null when none is there.
    /// </summary>
    public static string? FindProtoc(string? version = null, string? packagesFolder = null)
    {
        packagesFolder ??= Environment.GetEnvironmentVariable("NUGET_PACKAGES");
        if (string.IsNullOrEmpty(packagesFolder))
            packagesFolder = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".nuget", "packages");
        string tools = Path.Combine(packagesFolder, "google.protobuf.tools");
        if (!Directory.Exists(tools)) return null;
        var versions = version != null
            ? [Path.Combine(tools, version)]
            : Directory.GetDirectories(tools).OrderByDescending(d => Version.TryParse(Path.GetFileName(d), out var v) ? v : new Version(0, 0)).ToArray();
        foreach (string dir in versions)
        {
            string exe = Path.Combine(dir, "tools", PlatformFolder(), OperatingSystem.IsWindows() ? "protoc.exe" : "protoc");
            if (!File.Exists(exe)) continue;
            if (!OperatingSystem.IsWindows())
            {
                var mode = File.GetUnixFileMode(exe);
                if ((mode & UnixFileMode.UserExecute) == 0) File.SetUnixFileMode(exe, mode | UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute);
            }
            return exe;
        }
        return null;
    }

    /// <summary>
    /// The folder holding google/protobuf/*.proto (descriptor.proto and the other standard imports)
    /// next to <paramref name="protocPath"/> in the tools package; null when it is not there.
    /// </summary>
    public static string? StandardImportsFolder(string protocPath)
    {
        string? tools = Path.GetDirectoryName(Path.GetDirectoryName(Path.GetFullPath(protocPath)));
        return tools != null && File.Exists(Path.Combine(tools, "google", "protobuf", "descriptor.proto")) ? tools : null;
    }

    /// <summary>The tools/ sub-folder name of the current platform (linux_x64, macosx_x64, windows_x64, ...).</summary>
    public static string PlatformFolder()
    {
        var arch = RuntimeInformation.OSArchitecture;
        if (OperatingSystem.IsWindows()) return arch == Architecture.X86 ? "windows_x86" : "windows_x64";
        if (OperatingSystem.IsMacOS()) return "macosx_x64";
        return arch switch
        {
            Architecture.Arm64 => "linux_aarch64",
            Architecture.X86 => "linux_x86",
            _ => "linux_x64",
        };
    }

    /// <summary>
    /// Compiles <paramref name="protoFiles"/> (paths relative to one of <paramref name="importPaths"/>)
    /// and returns the FileDescriptorSet bytes, imported files included unless
    /// <paramref name="includeImports"/> is false.
    /// </summary>
    /// <exception cref="InvalidOperationException">protoc is missing, fails or takes too long; the message has its output.</exception>
    public static byte[] Compile(IEnumerable<string> protoFiles, IEnumerable<string> importPaths, bool includeImports = true, string? protocPath = null)
    {
        protocPath ??= FindProtoc() ?? throw new InvalidOperationException("protoc was not found: restore the Google.Protobuf.Tools package first.");
        string output = Path.Combine(Path.GetTempPath(), $"kelo-protoc-{Guid.NewGuid():N}.pb");
        var start = new ProcessStartInfo(protocPath)
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        foreach (string path in importPaths) start.ArgumentList.Add("--proto_path=" + path);
        if (StandardImportsFolder(protocPath) is { } standard) start.ArgumentList.Add("--proto_path=" + standard);
        start.ArgumentList.Add("--descriptor_set_out=" + output);
        if (includeImports) start.ArgumentList.Add("--include_imports");
        foreach (string file in protoFiles) start.ArgumentList.Add(file);
        try
        {
            using var process = Process.Start(start) ?? throw new InvalidOperationException($"could not start {protocPath}");
            var stderr = new System.Text.StringBuilder();
            process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (stderr) stderr.AppendLine(e.Data); };
            process.OutputDataReceived += (_, e) => { if (e.Data != null) lock (stderr) stderr.AppendLine(e.Data); };
            process.BeginErrorReadLine();
            process.BeginOutputReadLine();
            if (!process.WaitForExit(Timeout))
            {
                process.Kill(entireProcessTree: true);
                throw new InvalidOperationException($"protoc took longer than {Timeout.TotalSeconds:0} s");
            }
            process.WaitForExit();
            if (process.ExitCode != 0)
                throw new InvalidOperationException($"protoc failed ({process.ExitCode}): {stderr.ToString().Trim()}");
            return File.ReadAllBytes(output);
        }
        finally
        {
            if (File.Exists(output)) File.Delete(output);
        }
    }
}
