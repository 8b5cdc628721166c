using static Kelo.Lua.Modules.Protobuf.LuaApi;

namespace Kelo.Lua.Modules.Protobuf;

/// <summary>
/// The integer rules shared by every pb function: what a Lua value means as a 64-bit pattern
/// (integers, integral floats, numeric strings and "#"-prefixed strings) and how a 64-bit result
/// comes back (an integer, or a "#" string outside the 32-bit window in the string modes).
/// </summary>
internal static unsafe class IntegerValues
{
    public enum Outcome { Ok, BadString, BadType }

    /// <summary>
    /// Reads the value at <paramref name="idx"/> as a 64-bit pattern; <paramref name="text"/> is the
    /// text that failed to parse, for <see cref="Outcome.BadString"/>.
    /// </summary>
    public static Outcome TryRead(IntPtr l, int idx, out ulong value, out string? text)
    {
        text = null;
        int ok;
        long v = lua_tointegerx(l, idx, &ok);
        if (ok != 0)
        {
            value = (ulong)v;
            return Outcome.Ok;
        }
        value = 0;
        int type = lua_type(l, idx);
        if (type != TString && type != TNumber) return Outcome.BadType;
        // A number is rendered the way tostring would (the original converts it in place).
        lua_pushvalue(l, idx);
        var span = StringSpan(l, -1);
        bool parsed = TryParse(span, out value);
        if (!parsed) text = System.Text.Encoding.UTF8.GetString(span);
        Pop(l, 1);
        return parsed ? Outcome.Ok : Outcome.BadString;
    }

    /// <summary>True when the value at idx is a number or string (the 'got string' rule for failed typed reads).</summary>
    public static string FailedTypeName(IntPtr l, int idx) =>
        lua_type(l, idx) == TNumber ? "string" : TypeName(l, idx);

    /// <summary>The "check" rule: raise "integer format error" for strings, an argument error otherwise.</summary>
    public static ulong Check(IntPtr l, int idx, int argument)
    {
        switch (TryRead(l, idx, out ulong v, out string? text))
        {
            case Outcome.Ok: return v;
            case Outcome.BadString: throw PbError.Plain($"integer format error: '{text}'");
            default: throw PbError.Arg(argument, $"number/string expected, got {TypeName(l, idx)}");
        }
    }

    /// <summary>"#", "+", "-" prefix run (each "-" flips the sign), then hex after 0x or decimal digits, nothing after.</summary>
    public static bool TryParse(ReadOnlySpan<byte> s, out ulong value)
    {
        int i = 0;
        bool negative = false;
        while (i < s.Length && (s[i] == '#' || s[i] == '+' || s[i] == '-'))
        {
            if (s[i] == '-') negative = !negative;
            i++;
        }
        ulong v = 0;
        if (i + 1 < s.Length && s[i] == '0' && (s[i + 1] == 'x' || s[i + 1] == 'X'))
        {
            i += 2;
            for (; i < s.Length; i++)
            {
                int d = HexDigit(s[i]);
                if (d < 0) break;
                v = (v << 4) | (uint)d;
            }
        }
        else
        {
            for (; i < s.Length && s[i] >= '0' && s[i] <= '9'; i++) v = unchecked(v * 10 + (uint)(s[i] - '0'));
        }
        value = negative ? unchecked(0 - v) : v;
        return i == s.Length;
    }

    public static int HexDigit(byte c) => c switch
    {
        >= (byte)'0' and <= (byte)'9' => c - '0',
        >= (byte)'a' and <= (byte)'f' => c - 'a' + 10,
        >= (byte)'A' and <= (byte)'F' => c - 'A' + 10,
        _ => -1,
    };

    /// <summary>Pushes a 64-bit result under the state's int64 mode.</summary>
    public static void Push(IntPtr l, ulong n, bool unsigned, Int64Mode mode)
    {
        if (mode == Int64Mode.Number)
        {
            lua_pushinteger(l, (long)n);
            return;
        }
        long s = (long)n;
        bool inside = unsigned ? n <= uint.MaxValue : s >= int.MinValue && s <= uint.MaxValue;
        if (inside)
        {
            lua_pushinteger(l, s);
            return;
        }
        bool negative = !unsigned && s < 0;
        ulong magnitude = negative ? unchecked(0 - n) : n;
        string text = mode == Int64Mode.String
            ? (negative ? "#-" : "#") + magnitude.ToString(System.Globalization.CultureInfo.InvariantCulture)
            : (negative ? "#-0x" : "#0x") + magnitude.ToString("X", System.Globalization.CultureInfo.InvariantCulture);
        PushText(l, text);
    }
}
