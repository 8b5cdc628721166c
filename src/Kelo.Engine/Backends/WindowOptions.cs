namespace Kelo.Engine.Backends;

/// <summary>How the application window is opened.</summary>
public sealed record WindowOptions
{
    public string Title { get; init; } = "Kelo";

    /// <summary>Client width in logical pixels (before high-DPI scaling).</summary>
    public int Width { get; init; } = 1280;

    /// <summary>Client height in logical pixels.</summary>
    public int Height { get; init; } = 720;

    public bool Resizable { get; init; } = true;

    /// <summary>Frames per second the loop is held to; 0 means unlimited (or the display's rate with v-sync).</summary>
    public int TargetFrameRate { get; init; } = 60;

    public bool VSync { get; init; }

    /// <summary>Render at the display's pixel density on high-DPI screens.</summary>
    public bool HighDpi { get; init; } = true;

    /// <summary>Open the window without showing it (tests and screenshots).</summary>
    public bool Hidden { get; init; }

    /// <summary>Checks the values and throws for ones no window can have.</summary>
    public void Validate()
    {
        if (Width <= 0 || Height <= 0)
            throw new ArgumentOutOfRangeException(nameof(Width), $"window size {Width}x{Height} must be positive");
        if (TargetFrameRate < 0)
            throw new ArgumentOutOfRangeException(nameof(TargetFrameRate), "the target frame rate cannot be negative");
    }
}
