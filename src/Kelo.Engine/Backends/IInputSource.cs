using System.Numerics;
using Kelo.Engine.Input;

namespace Kelo.Engine.Backends;

/// <summary>
/// The state of mouse and keyboard for the current frame. Positions are window pixels, origin at the
/// top-left corner, y down (the engine's <c>Input</c> turns them into screen points with y up).
/// "Pressed" and "released" mean: changed since the previous frame's poll.
/// Mouse buttons: 0 left (primary), 1 right, 2 middle.
/// </summary>
public interface IInputSource
{
    /// <summary>Takes the device state for the new frame; called once per frame in phase 1, after the window's poll.</summary>
    void Update();

    Vector2 MousePosition { get; }

    /// <summary>Movement since the previous frame, window pixels, y down.</summary>
    Vector2 MouseDelta { get; }

    /// <summary>Wheel notches since the previous frame; positive away from the user.</summary>
    float WheelDelta { get; }

    bool IsMouseButtonDown(int button);

    bool IsMouseButtonPressed(int button);

    bool IsMouseButtonReleased(int button);

    bool IsKeyDown(KeyCode key);

    bool IsKeyPressed(KeyCode key);

    bool IsKeyReleased(KeyCode key);
}
