namespace Kelo.Engine.Platform;

/// <summary>
/// Facts about the screen (the window on the desktop): set by the backend when the window opens or is
/// resized, and by the device simulator's presets. <see cref="Changed"/> lets the UI re-lay its root canvases.
/// </summary>
public static class ScreenInfo
{
    private static int s_width = 1280;
    private static int s_height = 720;
    private static float s_dpi = 96f;
    private static ScreenOrientation s_orientation = ScreenOrientation.LandscapeLeft;
    private static int s_refreshRate = 60;

    /// <summary>Raised after the size, DPI, orientation or refresh rate changed.</summary>
    public static event Action? Changed;

    /// <summary>Width in pixels.</summary>
    public static int Width => s_width;

    /// <summary>Height in pixels.</summary>
    public static int Height => s_height;

    /// <summary>Dots per inch.</summary>
    public static float Dpi => s_dpi;

    public static ScreenOrientation Orientation => s_orientation;

    /// <summary>Refresh rate of the current resolution, in hertz.</summary>
    public static int RefreshRate => s_refreshRate;

    /// <summary>"{width} x {height} @ {rate}Hz" of the current resolution.</summary>
    public static string ResolutionText => $"{s_width} x {s_height} @ {s_refreshRate}Hz";

    /// <summary>Sets the size in pixels (both at least 1).</summary>
    public static void SetSize(int width, int height)
    {
        if (width < 1 || height < 1)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"A screen is at least 1 x 1 pixels, not {width} x {height}.");
        }

        if (width == s_width && height == s_height)
        {
            return;
        }

        s_width = width;
        s_height = height;
        Changed?.Invoke();
    }

    public static void SetDpi(float dpi)
    {
        if (!(dpi > 0f) || float.IsInfinity(dpi))
        {
            throw new ArgumentOutOfRangeException(nameof(dpi), dpi, "DPI is a positive number.");
        }

        s_dpi = dpi;
        Changed?.Invoke();
    }

    public static void SetOrientation(ScreenOrientation orientation)
    {
        if (!Enum.IsDefined(orientation))
        {
            throw new ArgumentOutOfRangeException(nameof(orientation), orientation, "Unknown orientation.");
        }

        s_orientation = orientation;
        Changed?.Invoke();
    }

    public static void SetRefreshRate(int hertz)
    {
        if (hertz < 1)
        {
            throw new ArgumentOutOfRangeException(nameof(hertz), hertz, "A refresh rate is at least 1 Hz.");
        }

        s_refreshRate = hertz;
        Changed?.Invoke();
    }
}
