using System.Buffers;
using System.Runtime.CompilerServices;
using System.Text;
using static Kelo.Lua.Native.LuaApi;

namespace Kelo.Lua.Interop;

/// <summary>
/// Reading and pushing the simple Lua values (numbers, booleans, strings, byte strings) with the
/// checks that error messages need. Every method states its stack effect like the Lua manual.
/// </summary>
internal static unsafe class LuaStack
{
    private static readonly UTF8Encoding Utf8 = new(false, false);

    public static string TypeName(int type) => type switch
    {
        LUA_TNONE => "no value",
        LUA_TNIL => "nil",
        LUA_TBOOLEAN => "boolean",
        LUA_TLIGHTUSERDATA => "userdata",
        LUA_TNUMBER => "number",
        LUA_TSTRING => "string",
        LUA_TTABLE => "table",
        LUA_TFUNCTION => "function",
        LUA_TUSERDATA => "userdata",
        LUA_TTHREAD => "thread",
        _ => "?",
    };

    public static LuaBindingException ArgError(nint L, int idx, string expected)
        => new($"bad argument #{idx} ({expected} expected, got {TypeName(lua_type(L, idx))})");

    /// <summary>[-0, +0] A number (or a string convertible to one), else an argument error.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static double CheckNumber(nint L, int idx)
    {
        int ok;
        double v = lua_tonumberx(L, idx, &ok);
        if (ok == 0) throw ArgError(L, idx, "number");
        return v;
    }

    /// <summary>[-0, +0] An integer (floats with an exact integer value count), else an argument error.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static long CheckInteger(nint L, int idx)
    {
        int ok;
        long v = lua_tointegerx(L, idx, &ok);
        if (ok == 0)
        {
            if (lua_type(L, idx) == LUA_TNUMBER) throw new LuaBindingException($"bad argument #{idx} (number has no integer representation)");
            throw ArgError(L, idx, "number");
        }
        return v;
    }

    /// <summary>[-0, +0] Lua truthiness: nil and false are false, everything else true.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool ToBoolean(nint L, int idx) => lua_toboolean(L, idx) != 0;

    /// <summary>[-0, +0] A string, nil for nil or none, else an argument error. Numbers are not converted in place.</summary>
    public static string? CheckString(nint L, int idx)
    {
        int t = lua_type(L, idx);
        if (t == LUA_TSTRING) return ToStringRaw(L, idx);
        if (t <= LUA_TNIL) return null;
        if (t == LUA_TNUMBER) return NumberText(L, idx);
        throw ArgError(L, idx, "string");
    }

    /// <summary>[-0, +0] The text of a number without converting the stack slot.</summary>
    public static string NumberText(nint L, int idx)
    {
        if (lua_isinteger(L, idx) != 0) return lua_tointegerx(L, idx, null).ToString(System.Globalization.CultureInfo.InvariantCulture);
        double d = lua_tonumberx(L, idx, null);
        return d.ToString("R", System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>[-0, +0] The UTF-8 text of the string at <paramref name="idx"/>; call only on strings.</summary>
    public static string? ToStringRaw(nint L, int idx)
    {
        nuint len;
        byte* p = lua_tolstring(L, idx, &len);
        return p == null ? null : len == 0 ? "" : Utf8.GetString(p, checked((int)len));
    }

    /// <summary>[-0, +0] The exact bytes of a string, nil for nil or none, else an argument error.</summary>
    public static byte[]? CheckBytes(nint L, int idx)
    {
        int t = lua_type(L, idx);
        if (t <= LUA_TNIL) return null;
        if (t != LUA_TSTRING) throw ArgError(L, idx, "string");
        return ToBytes(L, idx);
    }

    /// <summary>[-0, +0] The exact bytes of the string at <paramref name="idx"/>; call only on strings.</summary>
    public static byte[] ToBytes(nint L, int idx)
    {
        nuint len;
        byte* p = lua_tolstring(L, idx, &len);
        if (len == 0) return Array.Empty<byte>();
        var bytes = new byte[checked((int)len)];
        new ReadOnlySpan<byte>(p, bytes.Length).CopyTo(bytes);
        return bytes;
    }

    /// <summary>[-0, +1] Pushes <paramref name="s"/> as UTF-8, or nil for null.</summary>
    public static void PushString(nint L, string? s)
    {
        if (s == null) { lua_pushnil(L); return; }
        int max = Utf8.GetMaxByteCount(s.Length);
        if (max <= 512)
        {
            byte* buffer = stackalloc byte[max];
            int n = Utf8.GetBytes(s, new Span<byte>(buffer, max));
            lua_pushlstring(L, buffer, (nuint)n);
            return;
        }
        // No try/finally around the push: a Lua memory error must not unwind through a managed finally.
        byte[] rented = ArrayPool<byte>.Shared.Rent(Utf8.GetByteCount(s));
        int count = Utf8.GetBytes(s, rented);
        fixed (byte* p = rented) lua_pushlstring(L, p, (nuint)count);
        ArrayPool<byte>.Shared.Return(rented);
    }

    /// <summary>[-0, +1] Pushes the exact bytes as a Lua string, or nil for null.</summary>
    public static void PushBytes(nint L, byte[]? bytes)
    {
        if (bytes == null) { lua_pushnil(L); return; }
        PushBytes(L, (ReadOnlySpan<byte>)bytes);
    }

    /// <summary>[-0, +1] Pushes the exact bytes as a Lua string.</summary>
    public static void PushBytes(nint L, ReadOnlySpan<byte> bytes)
    {
        fixed (byte* p = bytes) lua_pushlstring(L, p == null ? (byte*)&p : p, (nuint)bytes.Length);
    }

    /// <summary>[-0, +0] Encodes <paramref name="s"/> as a NUL-terminated UTF-8 array (for chunk names).</summary>
    public static byte[] CString(string s)
    {
        var bytes = new byte[Utf8.GetByteCount(s) + 1];
        Utf8.GetBytes(s, bytes);
        return bytes;
    }

    public static byte[] Utf8Bytes(string s) => Utf8.GetBytes(s);
}
