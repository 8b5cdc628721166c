using System.Globalization;
using static Kelo.Lua.Modules.Protobuf.LuaApi;

namespace Kelo.Lua.Modules.Protobuf;

/// <summary>
/// Default values on the decode side: the default of one field, new message tables filled under
/// the defaults mode, and the per-type defaults tables of <c>pb.defaults</c>.
/// </summary>
internal static class PbDefaults
{
    /// <summary>Pushes the default of <paramref name="f"/>; false (nothing pushed) when it has none.</summary>
    public static bool Push(ref PbCall call, PbField f, bool proto3)
    {
        IntPtr l = call.L;
        var o = call.Db.Options;
        string? text = f.DefaultValue;
        switch (f.TypeId)
        {
            case PbKinds.Enum:
            {
                if (text != null && f.Type?.FieldByName(text) is { } named)
                {
                    if (o.EnumAsValue) lua_pushinteger(l, named.Number); else PushText(l, named.Name);
                    return true;
                }
                if (!proto3) return false;
                if (!o.EnumAsValue && f.Type?.FieldByNumber(0) is { } zero) PushText(l, zero.Name);
                else lua_pushinteger(l, 0);
                return true;
            }
            case PbKinds.String:
            case PbKinds.Bytes:
                if (text != null) PushText(l, text);
                else if (proto3) PushText(l, "");
                else return false;
                return true;
            case PbKinds.Bool:
                if (text != null)
                {
                    if (text == "true") lua_pushboolean(l, 1);
                    else if (text == "false") lua_pushboolean(l, 0);
                    else return false;
                    return true;
                }
                if (!proto3) return false;
                lua_pushboolean(l, 0);
                return true;
            case PbKinds.Double:
            case PbKinds.Float:
                if (text != null)
                {
                    if (!TryParseDouble(text, out double d)) return false;
                    lua_pushnumber(l, d);
                    return true;
                }
                if (!proto3) return false;
                lua_pushnumber(l, 0.0);
                return true;
            case PbKinds.Message:
                NewMessage(ref call, f.Type!);
                return true;
            case PbKinds.Int32: case PbKinds.UInt32: case PbKinds.SInt32: case PbKinds.Int64: case PbKinds.UInt64:
            case PbKinds.SInt64: case PbKinds.Fixed32: case PbKinds.SFixed32: case PbKinds.Fixed64: case PbKinds.SFixed64:
                if (text != null)
                {
                    if (!TryParseLong(text, out long v)) return false;
                    IntegerValues.Push(l, (ulong)v, PbKinds.IsUnsigned(f.TypeId), o.Int64);
                    return true;
                }
                if (!proto3) return false;
                lua_pushinteger(l, 0);
                return true;
            default:
                return false;
        }
    }

    /// <summary>Pushes a new table for a message of <paramref name="type"/>, filled as the defaults mode says.</summary>
    public static void NewMessage(ref PbCall call, PbType type)
    {
        NewEmpty(ref call, type);
        Fill(ref call, type, lua_gettop(call.L), 0);
    }

    /// <summary>Pushes a new empty table sized for the fields of <paramref name="type"/>.</summary>
    public static void NewEmpty(ref PbCall call, PbType type) => lua_createtable(call.L, 0, Math.Min(type.FieldCount, 64));

    /// <summary>
    /// Adds to the message table at <paramref name="t"/> what the defaults mode gives a new message of
    /// <paramref name="type"/>, leaving the fields in <paramref name="seen"/> (decoded, as returned by
    /// <see cref="MessageDecoder.DecodeMessage"/>) as they are.
    /// </summary>
    public static void Fill(ref PbCall call, PbType type, int t, ulong seen)
    {
        IntPtr l = call.L;
        var o = call.Db.Options;
        var mode = o.EffectiveMode(type);
        if (mode == DefaultsMode.None && !o.DecodeDefaultArray && !o.DecodeDefaultMessage) return;
        call.Enter();
        foreach (var f in type.SortedFields)
        {
            if (f.Repeated)
            {
                if (!type.IsProto3 && !o.DecodeDefaultArray) continue;
                if (Seen(ref call, t, f, seen)) continue;
                NewArray(ref call, f.IsMap);
                call.SetFieldValue(t, f);
            }
            else if (f.OneofIndex != 0)
            {
            }
            else if (f.TypeId == PbKinds.Message)
            {
                if (!o.DecodeDefaultMessage || f.Type is null or { IsDead: true }) continue;
                if (Seen(ref call, t, f, seen)) continue;
                NewMessage(ref call, f.Type);
                call.SetFieldValue(t, f);
            }
            else if (mode == DefaultsMode.Use && !Seen(ref call, t, f, seen) && Push(ref call, f, type.IsProto3))
            {
                call.SetFieldValue(t, f);
            }
        }
        if (mode == DefaultsMode.Metatable)
        {
            PushTypeTable(ref call, type);
            if (lua_type(l, -1) == TTable) lua_setmetatable(l, t); else Pop(l, 1);
        }
        call.Leave();
    }

    private static bool Seen(ref PbCall call, int t, PbField f, ulong seen)
    {
        if (f.Index < 63) return (seen & (1UL << f.Index)) != 0;
        return (seen & (1UL << 63)) != 0 && call.HasField(t, f);
    }

    /// <summary>Pushes a new array (or map) table, with the *array/*map metatable when switched on.</summary>
    public static void NewArray(ref PbCall call, bool map)
    {
        lua_createtable(call.L, 0, 0);
        SetPseudoMetatable(ref call, lua_gettop(call.L), map);
    }

    /// <summary>Gives the table at <paramref name="t"/> the *array/*map metatable when switched on and it has none.</summary>
    public static void SetPseudoMetatable(ref PbCall call, int t, bool map)
    {
        if (!(map ? call.Db.MapMetatable : call.Db.ArrayMetatable)) return;
        IntPtr l = call.L;
        if (lua_getmetatable(l, t) != 0)
        {
            Pop(l, 1);
            return;
        }
        call.PushDefaultsCache();
        PushText(l, map ? "*map" : "*array");
        if (lua_rawget(l, call.DefaultsIndex) == TTable) lua_setmetatable(l, t); else Pop(l, 1);
    }

    /// <summary>Pushes the cached defaults table of <paramref name="type"/>, building it when missing.</summary>
    public static void PushTypeTable(ref PbCall call, PbType type)
    {
        IntPtr l = call.L;
        call.PushDefaultsCache();
        PushText(l, type.Name);
        if (lua_rawget(l, call.DefaultsIndex) != TNil) return;
        Pop(l, 1);
        lua_createtable(l, 0, 0);
        int t = lua_gettop(l);
        foreach (var f in type.SortedFields)
        {
            // Oneof members are in this table (copied defaults skip them): so a table decoded under
            // use_default_metatable shows a oneof member's default through its metatable.
            if (f.Repeated || f.TypeId == PbKinds.Message) continue;
            if (Push(ref call, f, type.IsProto3)) call.SetFieldValue(t, f);
        }
        lua_pushvalue(l, t);
        SetField(l, t, "__index");
        PushText(l, type.Name);
        lua_pushvalue(l, t);
        lua_rawset(l, call.DefaultsIndex);
    }

    /// <summary>Like C strtol in base 10: the leading integer of the text (saturating), if any.</summary>
    public static bool TryParseLong(string s, out long value)
    {
        int i = 0;
        while (i < s.Length && char.IsWhiteSpace(s[i])) i++;
        bool negative = false;
        if (i < s.Length && (s[i] == '+' || s[i] == '-')) negative = s[i++] == '-';
        int start = i;
        decimal acc = 0;
        bool saturated = false;
        for (; i < s.Length && s[i] >= '0' && s[i] <= '9'; i++)
        {
            if (!saturated) acc = acc * 10 + (s[i] - '0');
            if (acc > (decimal)long.MaxValue + 1) saturated = true;
        }
        value = 0;
        if (i == start) return false;
        if (negative) acc = -acc;
        value = acc > long.MaxValue ? long.MaxValue : acc < long.MinValue ? long.MinValue : (long)acc;
        return true;
    }

    /// <summary>Like C strtod: the leading number of the text (decimal, hex, inf, nan), if any.</summary>
    public static bool TryParseDouble(string s, out double value)
    {
        value = 0;
        string t = s.TrimStart();
        int sign = 1, i = 0;
        if (i < t.Length && (t[i] == '+' || t[i] == '-')) { if (t[i] == '-') sign = -1; i++; }
        string rest = t[i..];
        if (rest.StartsWith("inf", StringComparison.OrdinalIgnoreCase)) { value = sign * double.PositiveInfinity; return true; }
        if (rest.StartsWith("nan", StringComparison.OrdinalIgnoreCase)) { value = double.NaN; return true; }
        if (rest.StartsWith("0x", StringComparison.OrdinalIgnoreCase)) return TryParseHexDouble(rest[2..], sign, out value);
        int j = 0, digits = 0;
        while (j < rest.Length && char.IsAsciiDigit(rest[j])) { j++; digits++; }
        if (j < rest.Length && rest[j] == '.') { j++; while (j < rest.Length && char.IsAsciiDigit(rest[j])) { j++; digits++; } }
        if (digits == 0) return false;
        if (j < rest.Length && (rest[j] == 'e' || rest[j] == 'E'))
        {
            int k = j + 1;
            if (k < rest.Length && (rest[k] == '+' || rest[k] == '-')) k++;
            if (k < rest.Length && char.IsAsciiDigit(rest[k]))
            {
                while (k < rest.Length && char.IsAsciiDigit(rest[k])) k++;
                j = k;
            }
        }
        value = sign * double.Parse(rest[..j], NumberStyles.Float, CultureInfo.InvariantCulture);
        return true;
    }

    private static bool TryParseHexDouble(string s, int sign, out double value)
    {
        double mantissa = 0;
        int exponent = 0, j = 0, digits = 0;
        for (; j < s.Length && IntegerValues.HexDigit((byte)s[j]) >= 0 && s[j] < 128; j++, digits++) mantissa = mantissa * 16 + IntegerValues.HexDigit((byte)s[j]);
        if (j < s.Length && s[j] == '.')
            for (j++; j < s.Length && s[j] < 128 && IntegerValues.HexDigit((byte)s[j]) >= 0; j++, digits++)
            {
                mantissa = mantissa * 16 + IntegerValues.HexDigit((byte)s[j]);
                exponent -= 4;
            }
        value = 0;
        if (digits == 0) { value = 0; return true; }
        if (j < s.Length && (s[j] == 'p' || s[j] == 'P') && TryParseLong(s[(j + 1)..], out long e)) exponent += (int)Math.Clamp(e, -4000, 4000);
        value = sign * mantissa * Math.Pow(2, exponent);
        return true;
    }
}
