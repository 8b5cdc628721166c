using System.Diagnostics;

namespace Kelo.Engine.Backends;

/// <summary>
/// Opens web addresses with the desktop's own opener: xdg-open on Linux, open on macOS, the shell's
/// URL handler on Windows. The address goes to the opener as one argument, never through a shell
/// command line, and only http, https and mailto addresses are accepted, so a script cannot make the
/// opener run a local file or a program.
/// </summary>
public sealed class DesktopUrlOpener : IUrlOpener
{
    private static readonly string[] s_schemes = ["http", "https", "mailto"];
    private readonly Action<string> _warn;

    /// <param name="warn">Where refusals and failures are reported.</param>
    public DesktopUrlOpener(Action<string> warn) => _warn = warn;

    /// <summary>True when <paramref name="url"/> is an absolute address with an accepted scheme.</summary>
    public static bool IsAcceptable(string? url, out Uri? uri)
    {
        uri = null;
        if (string.IsNullOrWhiteSpace(url) || url.Any(char.IsControl))
            return false;
        return Uri.TryCreate(url, UriKind.Absolute, out uri) && s_schemes.Contains(uri.Scheme);
    }

    /// <summary>The program and argument list that open <paramref name="uri"/> on this system.</summary>
    public static ProcessStartInfo StartInfoFor(Uri uri)
    {
        if (OperatingSystem.IsWindows())
            return new ProcessStartInfo(uri.AbsoluteUri) { UseShellExecute = true };
        var info = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
        info.ArgumentList.Add(uri.AbsoluteUri);
        return info;
    }

    public bool Open(string url)
    {
        if (!IsAcceptable(url, out Uri? uri))
        {
            _warn($"Not opening '{url}': only http, https and mailto addresses are opened.");
            return false;
        }

        try
        {
            using Process? process = Process.Start(StartInfoFor(uri!));
            return process is not null || OperatingSystem.IsWindows();
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            _warn($"Could not open '{uri!.AbsoluteUri}': {e.Message}");
            return false;
        }
    }
}
