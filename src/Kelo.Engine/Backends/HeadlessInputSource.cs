using System.Numerics;
using Kelo.Engine.Input;

namespace Kelo.Engine.Backends;

/// <summary>
/// Input that the host or a test feeds in: move the pointer, press and release buttons and keys, turn
/// the wheel. What was fed between two <see cref="Update"/> calls is what one frame sees, with the
/// same pressed/released edges a device gives. Call <see cref="Update"/> once per frame, in phase 1.
/// </summary>
public sealed class HeadlessInputSource : IInputSource
{
    private const int ButtonCount = 3;
    private static readonly int KeyCount = Enum.GetValues<KeyCode>().Length;

    private readonly bool[] _buttons = new bool[ButtonCount];
    private readonly bool[] _buttonsBefore = new bool[ButtonCount];
    private readonly bool[] _buttonsPending = new bool[ButtonCount];
    private readonly bool[] _buttonTapped = new bool[ButtonCount];
    private readonly bool[] _keys = new bool[KeyCount];
    private readonly bool[] _keysBefore = new bool[KeyCount];
    private readonly bool[] _keysPending = new bool[KeyCount];
    private Vector2 _pendingPosition;
    private Vector2 _framePositionBefore;
    private float _pendingWheel;

    public Vector2 MousePosition { get; private set; }
    public Vector2 MouseDelta { get; private set; }
    public float WheelDelta { get; private set; }

    /// <summary>Moves the pointer to window pixel (x, y), origin top-left.</summary>
    public void MoveMouse(Vector2 position) => _pendingPosition = position;

    public void PressButton(int button) => _buttonsPending[CheckButton(button)] = true;

    public void ReleaseButton(int button) => _buttonsPending[CheckButton(button)] = false;

    /// <summary>
    /// A press and release inside one frame: the next frame sees the button pressed, the one after it
    /// released, so a click is never lost between polls.
    /// </summary>
    public void Click(int button)
    {
        PressButton(button);
        _buttonTapped[button] = true;
    }

    public void Scroll(float notches) => _pendingWheel += notches;

    public void PressKey(KeyCode key) => _keysPending[(int)key] = true;

    public void ReleaseKey(KeyCode key) => _keysPending[(int)key] = false;

    /// <summary>Makes what was fed since the last call the current frame's state.</summary>
    public void Update()
    {
        Array.Copy(_buttons, _buttonsBefore, ButtonCount);
        Array.Copy(_buttonsPending, _buttons, ButtonCount);
        for (int i = 0; i < ButtonCount; i++)
        {
            if (_buttonTapped[i])
            {
                _buttonTapped[i] = false;
                _buttonsPending[i] = false; // released in the frame after
            }
        }

        Array.Copy(_keys, _keysBefore, KeyCount);
        Array.Copy(_keysPending, _keys, KeyCount);
        _framePositionBefore = MousePosition;
        MousePosition = _pendingPosition;
        MouseDelta = MousePosition - _framePositionBefore;
        WheelDelta = _pendingWheel;
        _pendingWheel = 0;
    }

    public bool IsMouseButtonDown(int button) => InRange(button) && _buttons[button];

    public bool IsMouseButtonPressed(int button) => InRange(button) && _buttons[button] && !_buttonsBefore[button];

    public bool IsMouseButtonReleased(int button) => InRange(button) && !_buttons[button] && _buttonsBefore[button];

    public bool IsKeyDown(KeyCode key) => _keys[(int)key];

    public bool IsKeyPressed(KeyCode key) => _keys[(int)key] && !_keysBefore[(int)key];

    public bool IsKeyReleased(KeyCode key) => !_keys[(int)key] && _keysBefore[(int)key];

    private static bool InRange(int button) => (uint)button < ButtonCount;

    private static int CheckButton(int button) =>
        InRange(button) ? button : throw new ArgumentOutOfRangeException(nameof(button), "mouse buttons are 0, 1 and 2");
}
