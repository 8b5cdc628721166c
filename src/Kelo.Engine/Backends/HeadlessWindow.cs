namespace Kelo.Engine.Backends;

/// <summary>
/// A window with no display: it has a size, focus and a minimised flag, and the host (or a test) changes
/// them through <see cref="SetFocused"/>, <see cref="SetMinimized"/>, <see cref="Resize"/> and
/// <see cref="RequestClose"/>. Changes are noticed at the next <see cref="PollEvents"/>, exactly as a
/// real window's are, so the frame sees them in phase 1.
/// </summary>
public sealed class HeadlessWindow : IWindow
{
    private int _width;
    private int _height;
    private bool _focused = true;
    private bool _minimized;
    private bool _closeRequested;
    private bool _closeAnnounced;
    private int _pendingWidth;
    private int _pendingHeight;
    private bool _pendingFocused = true;
    private bool _pendingMinimized;

    public HeadlessWindow(WindowOptions options)
    {
        options.Validate();
        Title = options.Title;
        _width = _pendingWidth = options.Width;
        _height = _pendingHeight = options.Height;
        TargetFrameRate = options.TargetFrameRate;
    }

    public string Title { get; set; }
    public int Width => _width;
    public int Height => _height;
    public float DpiScale => 1f;
    public bool IsFocused => _focused;
    public bool IsMinimized => _minimized;
    public bool IsCloseRequested => _closeAnnounced;
    public int TargetFrameRate { get; set; }

    public event Action? CloseRequested;
    public event Action<bool>? FocusChanged;
    public event Action<bool>? MinimizedChanged;
    public event Action<int, int>? Resized;

    /// <summary>Gains or loses focus at the next poll.</summary>
    public void SetFocused(bool focused) => _pendingFocused = focused;

    /// <summary>Minimises or restores at the next poll.</summary>
    public void SetMinimized(bool minimized) => _pendingMinimized = minimized;

    public void Resize(int width, int height)
    {
        if (width <= 0 || height <= 0)
            throw new ArgumentOutOfRangeException(nameof(width), $"window size {width}x{height} must be positive");
        _pendingWidth = width;
        _pendingHeight = height;
    }

    public void RequestClose() => _closeRequested = true;

    public void PollEvents()
    {
        if (_pendingWidth != _width || _pendingHeight != _height)
        {
            _width = _pendingWidth;
            _height = _pendingHeight;
            Resized?.Invoke(_width, _height);
        }

        if (_pendingFocused != _focused)
        {
            _focused = _pendingFocused;
            FocusChanged?.Invoke(_focused);
        }

        if (_pendingMinimized != _minimized)
        {
            _minimized = _pendingMinimized;
            MinimizedChanged?.Invoke(_minimized);
        }

        if (_closeRequested && !_closeAnnounced)
        {
            _closeAnnounced = true;
            CloseRequested?.Invoke();
        }
    }

    public void Dispose()
    {
    }
}
