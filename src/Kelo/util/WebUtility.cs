using System.Text;
using Kelo.Lua.Binding;

namespace Kelo;

/// <summary>
/// Percent-encoding after RFC 3986, as the version request and the scripts use it. Not the form
/// encoding: a space is "%20" and "+" is an ordinary character.
/// </summary>
[LuaExport]
public static class WebUtility
{
    private const string HexDigits = "0123456789ABCDEF";

    /// <summary>
    /// Every character except the unreserved ones (A–Z, a–z, 0–9, "-", "_", ".", "~") becomes "%" and two
    /// upper-case hex digits per UTF-8 byte. A lone surrogate is encoded as U+FFFD.
    /// </summary>
    public static string EscapeString(string stringToEscape)
    {
        ArgumentNullException.ThrowIfNull(stringToEscape);
        var text = new StringBuilder(stringToEscape.Length + 16);
        Span<byte> utf8 = stackalloc byte[4];
        for (int i = 0; i < stringToEscape.Length; i++)
        {
            char c = stringToEscape[i];
            if (IsUnreserved(c))
            {
                text.Append(c);
                continue;
            }

            int length;
            if (char.IsHighSurrogate(c) && i + 1 < stringToEscape.Length && char.IsLowSurrogate(stringToEscape[i + 1]))
            {
                length = new Rune(c, stringToEscape[i + 1]).EncodeToUtf8(utf8);
                i++;
            }
            else
            {
                length = (Rune.TryCreate(c, out var rune) ? rune : Rune.ReplacementChar).EncodeToUtf8(utf8);
            }

            foreach (byte b in utf8[..length])
            {
                text.Append('%').Append(HexDigits[b >> 4]).Append(HexDigits[b & 0xF]);
            }
        }

        return text.ToString();
    }

    /// <summary>
    /// Decodes every "%XX" run that forms valid UTF-8; a "%" not followed by two hex digits, bytes that are
    /// not valid UTF-8, and "+" are left as they are.
    /// </summary>
    public static string UnescapeString(string stringToUnescape)
    {
        ArgumentNullException.ThrowIfNull(stringToUnescape);
        string s = stringToUnescape;
        if (!s.Contains('%'))
        {
            return s;
        }

        var text = new StringBuilder(s.Length);
        var bytes = new List<byte>();
        int i = 0;
        while (i < s.Length)
        {
            int start = i;
            bytes.Clear();
            while (i + 2 < s.Length && s[i] == '%' && IsHex(s[i + 1]) && IsHex(s[i + 2]))
            {
                bytes.Add((byte)((HexValue(s[i + 1]) << 4) | HexValue(s[i + 2])));
                i += 3;
            }

            if (bytes.Count == 0)
            {
                text.Append(s[i]);
                i++;
                continue;
            }

            AppendDecoded(text, bytes, s, start);
        }

        return text.ToString();
    }

    /// <summary>Decodes a run of escaped bytes; a byte that starts no valid sequence keeps its own "%XX" text.</summary>
    private static void AppendDecoded(StringBuilder text, List<byte> bytes, string source, int runStart)
    {
        var run = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(bytes);
        int at = 0;
        while (at < run.Length)
        {
            if (Rune.DecodeFromUtf8(run[at..], out var rune, out int consumed) == System.Buffers.OperationStatus.Done)
            {
                text.Append(rune.ToString());
                at += consumed;
            }
            else
            {
                text.Append(source, runStart + at * 3, 3);
                at++;
            }
        }
    }

    private static bool IsUnreserved(char c) => char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '.' or '~';

    private static bool IsHex(char c) => char.IsAsciiHexDigit(c);

    private static int HexValue(char c) => c <= '9' ? c - '0' : (c | 0x20) - 'a' + 10;
}
