/*
 * Turns colour text into a Color32 in one call, reading hex digits after a leading '#' and
 * otherwise looking up a lower-cased name, and returns false for text it does not know.
 */
using System.Globalization;

namespace Kelo.Engine.Rendering;

/// <summary>Colours as rich text writes them: "#RGB", "#RRGGBB", "#RRGGBBAA" or a few names.</summary>
public static class ColorNames
{
    public static bool TryParse(ReadOnlySpan<char> text, out Color32 color)
    {
        // Set first, so every failing return hands back zero in all four channels.
        color = default;
        if (text.Length > 0 && text[0] == '#')
        {
            ReadOnlySpan<char> hex = text[1..];
            if (!uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint v))
                return false;
            switch (hex.Length)
            {
                case 3:
                    // Multiplying a 4-bit digit by 17 repeats it: "#F80" gives 255, 136 (8 * 17 =
                    // 0x88) and 0, the same as "#FF8800".
                    color = new Color32((byte)(((v >> 8) & 0xF) * 17), (byte)(((v >> 4) & 0xF) * 17), (byte)((v & 0xF) * 17), 255);
                    return true;
                case 6:
                    color = new Color32((byte)(v >> 16), (byte)(v >> 8), (byte)v, 255);
                    return true;
                case 8:
                    // Alpha is written last, so it sits in the lowest byte and red needs the
                    // 24-bit shift.
                    color = new Color32((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
                    return true;
                default:
                    return false;
            }
        }

        // Case is ignored but surrounding spaces are not; null marks an unknown name.
        Color32? named = text.ToString().ToLowerInvariant() switch
        {
            "white" => new Color32(255, 255, 255, 255),
            "black" => new Color32(0, 0, 0, 255),
            "red" => new Color32(255, 0, 0, 255),
            "green" => new Color32(0, 128, 0, 255),
            "lime" => new Color32(0, 255, 0, 255),
            "blue" => new Color32(0, 0, 255, 255),
            "yellow" => new Color32(255, 255, 0, 255),
            "orange" => new Color32(255, 165, 0, 255),
            "cyan" => new Color32(0, 255, 255, 255),
            "magenta" => new Color32(255, 0, 255, 255),
            "grey" or "gray" => new Color32(128, 128, 128, 255),
            _ => null,
        };
        if (named is null)
            return false;
        color = named.Value;
        return true;
    }
}
