using System.Numerics;
using Kelo.Engine.Backends;
using Kelo.Engine.Input;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Kelo.Engine.Raylib;

/// <summary>Mouse and keyboard of the desktop window; the state is the one the window's poll read.</summary>
public sealed class RaylibInputSource : IInputSource
{
    public Vector2 MousePosition { get; private set; }
    public Vector2 MouseDelta { get; private set; }
    public float WheelDelta { get; private set; }

    /// <summary>The window's poll has already read the devices; this only takes the values for the frame.</summary>
    public void Update()
    {
        MousePosition = RL.GetMousePosition();
        MouseDelta = RL.GetMouseDelta();
        WheelDelta = RL.GetMouseWheelMove();
    }

    public bool IsMouseButtonDown(int button) => InRange(button) && RL.IsMouseButtonDown((MouseButton)button);

    public bool IsMouseButtonPressed(int button) => InRange(button) && RL.IsMouseButtonPressed((MouseButton)button);

    public bool IsMouseButtonReleased(int button) => InRange(button) && RL.IsMouseButtonReleased((MouseButton)button);

    public bool IsKeyDown(KeyCode key) => key != KeyCode.None && RL.IsKeyDown(RaylibKeys.Of(key));

    public bool IsKeyPressed(KeyCode key) => key != KeyCode.None && RL.IsKeyPressed(RaylibKeys.Of(key));

    public bool IsKeyReleased(KeyCode key) => key != KeyCode.None && RL.IsKeyReleased(RaylibKeys.Of(key));

    private static bool InRange(int button) => (uint)button < 3;
}
