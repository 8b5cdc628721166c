/*
 * Translates engine key codes into raylib's key numbers through an array indexed by the key code's
 * own integer value. Build fills the array once when the type initialises, and RaylibInputSource
 * then goes through Of for its keyboard queries, so a lookup costs one range check and one array
 * read.
 */
using Kelo.Engine.Input;
using Raylib_cs;

namespace Kelo.Engine.Raylib;

/// <summary>Engine key codes to the window library's key numbers.</summary>
internal static class RaylibKeys
{
    /// <summary>
    /// Entries that Build does not set stay 0, which is KeyboardKey.Null, so an unmapped key code
    /// reads as no key.
    /// </summary>
    private static readonly KeyboardKey[] s_map = Build();

    /// <summary>
    /// Casting to uint turns a negative value into a very large one, so a single comparison rejects
    /// both ends of the range.
    /// </summary>
    public static KeyboardKey Of(KeyCode key) => (uint)key < (uint)s_map.Length ? s_map[(int)key] : KeyboardKey.Null;

    private static KeyboardKey[] Build()
    {
        // The length is the number of enum members, so this relies on the key codes running from 0
        // without gaps; a value at or past the count would throw in Set.
        var map = new KeyboardKey[Enum.GetValues<KeyCode>().Length];
        void Set(KeyCode k, int v) => map[(int)k] = (KeyboardKey)v;
        Set(KeyCode.Space, 32);
        Set(KeyCode.Apostrophe, 39);
        Set(KeyCode.Comma, 44);
        Set(KeyCode.Minus, 45);
        Set(KeyCode.Period, 46);
        Set(KeyCode.Slash, 47);
        for (int i = 0; i < 10; i++)
            Set(KeyCode.Alpha0 + i, 48 + i);
        Set(KeyCode.Semicolon, 59);
        Set(KeyCode.Equals, 61);
        // Relies on A to Z being consecutive in KeyCode: i = 2 maps A + 2 to 67.
        for (int i = 0; i < 26; i++)
            Set(KeyCode.A + i, 65 + i);
        Set(KeyCode.LeftBracket, 91);
        Set(KeyCode.Backslash, 92);
        Set(KeyCode.RightBracket, 93);
        Set(KeyCode.BackQuote, 96);
        Set(KeyCode.Escape, 256);
        Set(KeyCode.Return, 257);
        Set(KeyCode.Tab, 258);
        Set(KeyCode.Backspace, 259);
        Set(KeyCode.Insert, 260);
        Set(KeyCode.Delete, 261);
        Set(KeyCode.RightArrow, 262);
        Set(KeyCode.LeftArrow, 263);
        Set(KeyCode.DownArrow, 264);
        Set(KeyCode.UpArrow, 265);
        Set(KeyCode.PageUp, 266);
        Set(KeyCode.PageDown, 267);
        Set(KeyCode.Home, 268);
        Set(KeyCode.End, 269);
        Set(KeyCode.CapsLock, 280);
        Set(KeyCode.ScrollLock, 281);
        Set(KeyCode.NumLock, 282);
        Set(KeyCode.Print, 283);
        Set(KeyCode.Pause, 284);
        for (int i = 0; i < 12; i++)
            Set(KeyCode.F1 + i, 290 + i);
        for (int i = 0; i < 10; i++)
            Set(KeyCode.Keypad0 + i, 320 + i);
        Set(KeyCode.KeypadPeriod, 330);
        Set(KeyCode.KeypadDivide, 331);
        Set(KeyCode.KeypadMultiply, 332);
        Set(KeyCode.KeypadMinus, 333);
        Set(KeyCode.KeypadPlus, 334);
        Set(KeyCode.KeypadEnter, 335);
        Set(KeyCode.KeypadEquals, 336);
        Set(KeyCode.LeftShift, 340);
        Set(KeyCode.LeftControl, 341);
        Set(KeyCode.LeftAlt, 342);
        Set(KeyCode.LeftCommand, 343);
        Set(KeyCode.RightShift, 344);
        Set(KeyCode.RightControl, 345);
        Set(KeyCode.RightAlt, 346);
        Set(KeyCode.RightCommand, 347);
        Set(KeyCode.Menu, 348);
        return map;
    }
}
