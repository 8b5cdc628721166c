using Kelo.Engine.Scene;

namespace Kelo.Engine.Backends;

/// <summary>
/// Connects a window's notices to a world: focus gained or lost becomes the focus notice, minimised or
/// restored the pause notice, and a close request calls the host's quit (which tells the world it is
/// quitting and tears down; the window is still open while that runs). Dispose to disconnect.
/// </summary>
public sealed class WindowNotices : IDisposable
{
    private readonly IWindow _window;
    private readonly Action<bool> _focus;
    private readonly Action<bool> _pause;
    private readonly Action? _close;

    private WindowNotices(IWindow window, World world, Action? quit)
    {
        _window = window;
        _focus = world.NotifyApplicationFocus;
        _pause = world.NotifyApplicationPause;
        _close = quit;
        window.FocusChanged += _focus;
        window.MinimizedChanged += _pause;
        if (_close is not null)
            window.CloseRequested += _close;
    }

    /// <summary>
    /// Starts forwarding <paramref name="window"/>'s notices to <paramref name="world"/> and, when given,
    /// close requests to <paramref name="quit"/> (leave it null when the frame loop handles the close itself).
    /// </summary>
    public static WindowNotices Connect(IWindow window, World world, Action? quit = null) => new(window, world, quit);

    public void Dispose()
    {
        _window.FocusChanged -= _focus;
        _window.MinimizedChanged -= _pause;
        if (_close is not null)
            _window.CloseRequested -= _close;
    }
}
