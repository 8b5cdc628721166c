/*
 * Names the keys that Input passes to its source; Input.AnyKey enumerates these members, skipping
 * None, so a new key is polled there without further changes.
 */
namespace Kelo.Engine.Input;

/// <summary>Keyboard keys, by their place on a US layout.</summary>
public enum KeyCode
{
    None = 0,
    /// <summary>
    /// Values count up implicitly from None, making Space 1 and Alpha0 7; inserting a member
    /// renumbers all those after it.
    /// </summary>
    Space, Apostrophe, Comma, Minus, Period, Slash,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    Semicolon, Equals,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    LeftBracket, Backslash, RightBracket, BackQuote,
    Escape, Return, Tab, Backspace, Insert, Delete,
    RightArrow, LeftArrow, DownArrow, UpArrow,
    PageUp, PageDown, Home, End,
    CapsLock, ScrollLock, NumLock, Print, Pause,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Keypad0, Keypad1, Keypad2, Keypad3, Keypad4, Keypad5, Keypad6, Keypad7, Keypad8, Keypad9,
    KeypadPeriod, KeypadDivide, KeypadMultiply, KeypadMinus, KeypadPlus, KeypadEnter, KeypadEquals,
    LeftShift, LeftControl, LeftAlt, LeftCommand, RightShift, RightControl, RightAlt, RightCommand, Menu,
}
