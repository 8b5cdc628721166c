using Kelo.Engine.Backends;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Kelo.Engine.Raylib;

/// <summary>
/// The desktop window (one per process: the window library keeps it in global state). Notices are read
/// in <see cref="PollEvents"/> on the main thread and raised in the order resize, focus, minimise, close.
/// The escape key does not close it: only the window's close button, the system, or <see cref="RequestClose"/>.
/// </summary>
public sealed class RaylibWindow : IWindow
{
    private static bool s_inUse;
    private static bool s_nativeOpen;
    private static int s_nativeThread;
    private static bool s_nativeVSync;
    private static bool s_nativeHighDpi;
    private string _title;
    private int _targetFrameRate;
    private bool _focused;
    private bool _minimized;
    private bool _closeRequested;
    private bool _closeAnnounced;
    private int _width;
    private int _height;
    private bool _disposed;

    /// <summary>
    /// Opens the window; throws <see cref="DisplayUnavailableException"/> when no display can be opened.
    /// A window disposed earlier on the same thread is shown again with the new options instead of being
    /// created anew (see <see cref="Dispose"/>).
    /// </summary>
    public RaylibWindow(WindowOptions options)
    {
        options.Validate();
        if (s_inUse)
            throw new InvalidOperationException("a window is already open in this process");
        if (!RaylibBackend.IsDisplayAvailable())
            throw new DisplayUnavailableException("no display to open a window on (DISPLAY or WAYLAND_DISPLAY is not set)");

        RaylibLog.Install();
        bool reusable = s_nativeOpen && s_nativeThread == Environment.CurrentManagedThreadId && !RL.WindowShouldClose()
            && s_nativeVSync == options.VSync && s_nativeHighDpi == options.HighDpi;
        if (s_nativeOpen && !reusable)
        {
            RL.CloseWindow();
            s_nativeOpen = false;
        }

        if (reusable)
            Reuse(options);
        else
            Create(options);
        s_inUse = true;
        RL.SetExitKey(KeyboardKey.Null);
        _title = options.Title;
        TargetFrameRate = options.TargetFrameRate;
        _width = RL.GetScreenWidth();
        _height = RL.GetScreenHeight();
        _focused = options.Hidden || RL.IsWindowFocused();
        _minimized = RL.IsWindowMinimized();
    }

    private static void Create(WindowOptions options)
    {
        ConfigFlags flags = 0;
        if (options.Resizable)
            flags |= ConfigFlags.ResizableWindow;
        if (options.VSync)
            flags |= ConfigFlags.VSyncHint;
        if (options.HighDpi)
            flags |= ConfigFlags.HighDpiWindow;
        if (options.Hidden)
            flags |= ConfigFlags.HiddenWindow;
        RL.SetConfigFlags(flags);
        RL.InitWindow(options.Width, options.Height, options.Title);
        if (!RL.IsWindowReady())
            throw new DisplayUnavailableException("the window system refused to open a window");
        s_nativeOpen = true;
        s_nativeThread = Environment.CurrentManagedThreadId;
        s_nativeVSync = options.VSync;
        s_nativeHighDpi = options.HighDpi;
        GlDriverPin.PinLoadedDrivers();
    }

    private static void Reuse(WindowOptions options)
    {
        RL.SetWindowTitle(options.Title);
        if (options.Resizable)
            RL.SetWindowState(ConfigFlags.ResizableWindow);
        else
            RL.ClearWindowState(ConfigFlags.ResizableWindow);
        if (!options.Hidden)
            RL.ClearWindowState(ConfigFlags.HiddenWindow);
        RL.SetWindowSize(options.Width, options.Height);
        // The new size arrives with the window system's next events; wait for it (briefly) so the
        // window starts at the size asked for rather than announcing a resize on its first frame.
        for (int i = 0; i < 100 && (RL.GetScreenWidth() != options.Width || RL.GetScreenHeight() != options.Height); i++)
        {
            RL.PollInputEvents();
            Thread.Sleep(2);
        }

        RL.PollInputEvents(); // drop input and close state left from the previous use
    }

    public string Title
    {
        get => _title;
        set
        {
            _title = value ?? string.Empty;
            RL.SetWindowTitle(_title);
        }
    }

    public int Width => _width;
    public int Height => _height;
    public float DpiScale => RL.GetWindowScaleDPI().X;
    public bool IsFocused => _focused;
    public bool IsMinimized => _minimized;
    public bool IsCloseRequested => _closeAnnounced;

    public int TargetFrameRate
    {
        get => _targetFrameRate;
        set
        {
            _targetFrameRate = Math.Max(0, value);
            RL.SetTargetFPS(_targetFrameRate);
        }
    }

    public event Action? CloseRequested;
    public event Action<bool>? FocusChanged;
    public event Action<bool>? MinimizedChanged;
    public event Action<int, int>? Resized;

    public void PollEvents()
    {
        if (!RaylibFrameState.PolledByPresent)
            RL.PollInputEvents();
        RaylibFrameState.PolledByPresent = false;

        int w = RL.GetScreenWidth(), h = RL.GetScreenHeight();
        if (w != _width || h != _height)
        {
            _width = w;
            _height = h;
            Resized?.Invoke(w, h);
        }

        bool focused = RL.IsWindowFocused();
        if (focused != _focused)
        {
            _focused = focused;
            FocusChanged?.Invoke(focused);
        }

        bool minimized = RL.IsWindowMinimized();
        if (minimized != _minimized)
        {
            _minimized = minimized;
            MinimizedChanged?.Invoke(minimized);
        }

        if ((_closeRequested || RL.WindowShouldClose()) && !_closeAnnounced)
        {
            _closeAnnounced = true;
            CloseRequested?.Invoke();
        }
    }

    public void Resize(int width, int height)
    {
        if (width <= 0 || height <= 0)
            throw new ArgumentOutOfRangeException(nameof(width), $"window size {width}x{height} must be positive");
        RL.SetWindowSize(width, height);
    }

    public void RequestClose() => _closeRequested = true;

    /// <summary>
    /// Ends this use of the window. The native window is hidden, not destroyed: closing it unloads the
    /// graphics driver, and creating one again in the same process failed now and then ("the window system
    /// refused") or crashed. The next <see cref="RaylibWindow"/> on the same thread shows it again; the
    /// process's exit closes it. A window the user closed is destroyed, since it cannot be reopened.
    /// </summary>
    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        s_inUse = false;
        if (RL.WindowShouldClose())
        {
            RL.CloseWindow();
            s_nativeOpen = false;
            return;
        }

        RL.SetWindowState(ConfigFlags.HiddenWindow);
        RL.PollInputEvents();
    }
}
