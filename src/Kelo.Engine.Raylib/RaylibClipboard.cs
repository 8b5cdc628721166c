/*
 * Exchanges text with raylib's clipboard, decoding its zero-terminated UTF-8 and turning null into
 * empty text both ways.
 */
using Kelo.Engine.Backends;
using RL = Raylib_cs.Raylib;

namespace Kelo.Engine.Raylib;

/// <summary>The window system's clipboard (needs the window open).</summary>
public sealed class RaylibClipboard : IClipboard
{
    public unsafe string GetText()
    {
        sbyte* text = RL.GetClipboardText();
        return text == null ? string.Empty : new string(text, 0, Length(text), System.Text.Encoding.UTF8);
    }

    public void SetText(string text) => RL.SetClipboardText(text ?? string.Empty);

    /// <summary>
    /// Counts bytes before the terminating zero, not characters: "é" gives 2.
    /// </summary>
    private static unsafe int Length(sbyte* s)
    {
        int n = 0;
        while (s[n] != 0)
            n++;
        return n;
    }
}
