using static Kelo.Lua.Modules.Protobuf.LuaApi;

namespace Kelo.Lua.Modules.Protobuf;

/// <summary>Argument checks with the texts of the Lua auxiliary library.</summary>
internal static unsafe class PbArgs
{
    /// <summary>luaL_checklstring: strings and numbers (converted), otherwise "string expected".</summary>
    public static ReadOnlySpan<byte> CheckString(IntPtr l, int idx)
    {
        int type = lua_type(l, idx);
        if (type != TString && type != TNumber) throw PbError.TypeExpected(l, idx, "string");
        return StringSpan(l, idx);
    }

    public static string CheckText(IntPtr l, int idx) => System.Text.Encoding.UTF8.GetString(CheckString(l, idx));

    /// <summary>luaL_checkinteger / luaL_optinteger.</summary>
    public static long OptInteger(IntPtr l, int idx, long fallback)
    {
        if (IsNoneOrNil(l, idx)) return fallback;
        return CheckInteger(l, idx);
    }

    public static long CheckInteger(IntPtr l, int idx)
    {
        if (TryInteger(l, idx, out long v)) return v;
        if (lua_type(l, idx) == TNumber || (lua_type(l, idx) == TString && TryNumber(l, idx, out _)))
            throw PbError.Arg(idx, "number has no integer representation");
        throw PbError.TypeExpected(l, idx, "number");
    }

    public static double CheckNumber(IntPtr l, int idx)
    {
        if (TryNumber(l, idx, out double v)) return v;
        throw PbError.TypeExpected(l, idx, "number");
    }

    /// <summary>The live type named by argument <paramref name="idx"/>, or "type 'x' does not exists".</summary>
    public static PbType CheckType(IntPtr l, int idx, PbDatabase db)
    {
        var name = CheckString(l, idx);
        var type = db.Find(name);
        if (type == null || type.IsDead)
            throw PbError.Arg(idx, $"type '{System.Text.Encoding.UTF8.GetString(name)}' does not exists");
        return type;
    }
}
