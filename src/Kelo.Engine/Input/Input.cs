using System.Numerics;
using Kelo.Engine.Backends;
using Kelo.Engine.Platform;

namespace Kelo.Engine.Input;

/// <summary>
/// Mouse and keyboard for game code, read from the backend's <see cref="IInputSource"/> of this frame.
/// Screen points have their origin at the bottom-left corner of the window with y up, in pixels.
/// Axes: "Mouse X" and "Mouse Y" are the pointer's movement this frame × 0.1 (y up positive),
/// "Mouse ScrollWheel" the wheel's notches × 0.1; "Horizontal" and "Vertical" are −1, 0 or 1 from the
/// arrow keys and A/D, W/S. Buttons: 0 left, 1 right, 2 middle.
/// </summary>
public static class Input
{
    /// <summary>How much of an axis one pixel of pointer movement, or one wheel notch, is.</summary>
    public const float AxisSensitivity = 0.1f;

    private static IInputSource s_source = new HeadlessInputSource();

    /// <summary>The device the values come from; the backend sets it when it starts.</summary>
    public static IInputSource Source
    {
        get => s_source;
        set => s_source = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The pointer in screen points (origin bottom-left, y up, z 0).</summary>
    public static Vector3 MousePosition
    {
        get
        {
            Vector2 p = s_source.MousePosition;
            return new Vector3(p.X, ScreenInfo.Height - p.Y, 0);
        }
    }

    /// <summary>Wheel movement this frame (y: notches, positive away from the user).</summary>
    public static Vector2 MouseScrollDelta => new(0, s_source.WheelDelta);

    public static bool GetMouseButton(int button) => s_source.IsMouseButtonDown(button);

    public static bool GetMouseButtonDown(int button) => s_source.IsMouseButtonPressed(button);

    public static bool GetMouseButtonUp(int button) => s_source.IsMouseButtonReleased(button);

    public static bool GetKey(KeyCode key) => s_source.IsKeyDown(key);

    public static bool GetKeyDown(KeyCode key) => s_source.IsKeyPressed(key);

    public static bool GetKeyUp(KeyCode key) => s_source.IsKeyReleased(key);

    /// <summary>True while any key or mouse button is held.</summary>
    public static bool AnyKey
    {
        get
        {
            for (int b = 0; b < 3; b++)
            {
                if (s_source.IsMouseButtonDown(b))
                    return true;
            }

            foreach (KeyCode k in Enum.GetValues<KeyCode>())
            {
                if (k != KeyCode.None && s_source.IsKeyDown(k))
                    return true;
            }

            return false;
        }
    }

    /// <summary>The value of a named axis; <see cref="ArgumentException"/> for a name no axis has.</summary>
    public static float GetAxis(string axisName) => axisName switch
    {
        "Mouse X" => s_source.MouseDelta.X * AxisSensitivity,
        "Mouse Y" => -s_source.MouseDelta.Y * AxisSensitivity,
        "Mouse ScrollWheel" => s_source.WheelDelta * AxisSensitivity,
        "Horizontal" => Keys(KeyCode.RightArrow, KeyCode.D) - Keys(KeyCode.LeftArrow, KeyCode.A),
        "Vertical" => Keys(KeyCode.UpArrow, KeyCode.W) - Keys(KeyCode.DownArrow, KeyCode.S),
        _ => throw new ArgumentException($"Input axis {axisName} is not set up.", nameof(axisName)),
    };

    /// <summary>The same as <see cref="GetAxis"/>: there is no smoothing to leave out.</summary>
    public static float GetAxisRaw(string axisName) => GetAxis(axisName);

    private static float Keys(KeyCode a, KeyCode b) => s_source.IsKeyDown(a) || s_source.IsKeyDown(b) ? 1f : 0f;
}
