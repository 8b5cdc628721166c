using Kelo.Engine.Backends;

namespace Kelo.Engine.Raylib;

/// <summary>
/// Assembles the desktop backend: the window, its renderer, input and clipboard, the audio output (or the
/// null device when the machine has none) and the desktop's URL opener.
/// </summary>
public static class RaylibBackend
{
    /// <summary>
    /// Opens the window and the audio output. Throws <see cref="DisplayUnavailableException"/> when no
    /// window can be opened; a missing sound card is not an error (see <see cref="RaylibAudioDevice.Open"/>).
    /// </summary>
    public static EngineBackend Create(WindowOptions options, Action<string> warn)
    {
        var window = new RaylibWindow(options);
        try
        {
            IAudioDevice audio = RaylibAudioDevice.Open(warn);
            return new EngineBackend(window, new RaylibRenderer(), new RaylibInputSource(), audio,
                new RaylibClipboard(), new DesktopUrlOpener(warn), draws: true);
        }
        catch
        {
            window.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Whether a window could be opened here: on Linux and the BSDs an X or Wayland display must be named
    /// (and, for a local X display, its socket must exist); other systems always have a desktop.
    /// </summary>
    public static bool IsDisplayAvailable()
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS())
            return true;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            return true;
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
            return false;
        if (display.StartsWith(':'))
        {
            string number = display[1..].Split('.')[0];
            return File.Exists($"/tmp/.X11-unix/X{number}") || Directory.Exists("/tmp/.X11-unix") && File.Exists($"/tmp/.X{number}-lock");
        }

        return true;
    }
}
