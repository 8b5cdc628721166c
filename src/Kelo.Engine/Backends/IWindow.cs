namespace Kelo.Engine.Backends;

/// <summary>
/// The application window as the frame loop sees it. <see cref="PollEvents"/> runs in phase 1 of the
/// frame on the main thread and raises the notices below from there, never from another thread.
/// Closing the window is the application's quit: <see cref="CloseRequested"/> reaches the host while
/// everything is still alive; the host tears down and disposes the window afterwards.
/// </summary>
public interface IWindow : IDisposable
{
    string Title { get; set; }

    /// <summary>Client width in logical pixels; UI lays out against it.</summary>
    int Width { get; }

    /// <summary>Client height in logical pixels.</summary>
    int Height { get; }

    /// <summary>Pixels per logical pixel (1 on ordinary screens, 2 on most high-DPI ones).</summary>
    float DpiScale { get; }

    bool IsFocused { get; }

    bool IsMinimized { get; }

    /// <summary>True once the user (or <see cref="RequestClose"/>) asked the window to close.</summary>
    bool IsCloseRequested { get; }

    /// <summary>Frames per second the loop is held to; 0 is unlimited.</summary>
    int TargetFrameRate { get; set; }

    /// <summary>Raised once when the window is asked to close.</summary>
    event Action? CloseRequested;

    /// <summary>Raised with true when the window gains focus, false when it loses it.</summary>
    event Action<bool>? FocusChanged;

    /// <summary>Raised with true when the window is minimised (the pause notice), false when restored.</summary>
    event Action<bool>? MinimizedChanged;

    /// <summary>Raised with the new logical width and height after a resize.</summary>
    event Action<int, int>? Resized;

    /// <summary>Reads the window system's events and raises the notices for what changed.</summary>
    void PollEvents();

    /// <summary>Changes the client size; <see cref="Resized"/> follows at the next poll.</summary>
    void Resize(int width, int height);

    /// <summary>Asks the window to close as if the user had closed it.</summary>
    void RequestClose();
}
