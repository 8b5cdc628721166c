using System.Runtime.InteropServices;
using KeraLua;

namespace Kelo.Cli.LuaIo;

/// <summary>
/// Argument checks with errors worded like the Lua auxiliary library's (<c>luaL_argerror</c>,
/// <c>luaL_typeerror</c>). They return the message, for a <see cref="LuaTrampoline"/> body to hand to
/// <see cref="LuaTrampoline.Fail"/>; nothing here throws. The function's name is the one its Lua
/// caller used (level 1: the trampoline's closure).
/// </summary>
internal static class LuaArgs
{
    /// <summary>"bad argument #arg to 'name' (message)", with the self argument left out of method calls.</summary>
    public static string Error(KeraLua.Lua lua, int arg, string message)
    {
        if (!CallerName(lua, out string? name, out string nameWhat))
            return $"bad argument #{arg} ({message})";
        name ??= GlobalName(lua) ?? "?";
        lua.Pop(1);
        if (nameWhat == "method")
        {
            arg--;
            if (arg == 0) return $"calling '{name}' on bad self ({message})";
        }
        return $"bad argument #{arg} to '{name}' ({message})";
    }

    /// <summary>
    /// How the function at level 1 was called (<c>lua_getinfo</c> "nf"); pushes that function.
    /// Read from a native <c>lua_Debug</c> because KeraLua's struct leaves <c>namewhat</c> empty.
    /// </summary>
    private static unsafe bool CallerName(KeraLua.Lua lua, out string? name, out string nameWhat)
    {
        // lua_Debug starts with int event, then const char* name, const char* namewhat; 512 bytes is
        // more than the whole struct.
        byte* record = stackalloc byte[512];
        name = null;
        nameWhat = "";
        if (lua.GetStack(1, (nint)record) == 0) return false;
        lua.GetInfo("nf", (nint)record);
        name = Marshal.PtrToStringUTF8(*(nint*)(record + sizeof(nint)));
        nameWhat = Marshal.PtrToStringUTF8(*(nint*)(record + 2 * sizeof(nint))) ?? "";
        return true;
    }

    /// <summary>"bad argument ... (expected expected, got type)".</summary>
    public static string TypeError(KeraLua.Lua lua, int arg, string expected)
    {
        string actual;
        if (lua.GetMetaField(arg, "__name") == LuaType.String)
        {
            actual = lua.ToString(-1);
            lua.Pop(1);
        }
        else if (lua.Type(arg) == LuaType.LightUserData)
        {
            actual = "light userdata";
        }
        else
        {
            actual = lua.TypeName(arg);
        }
        return Error(lua, arg, $"{expected} expected, got {actual}");
    }

    /// <summary>The string (or number, converted) at <paramref name="arg"/> as bytes; null or the error.</summary>
    public static string? Bytes(KeraLua.Lua lua, int arg, out byte[] value)
    {
        value = [];
        if (!lua.IsStringOrNumber(arg)) return TypeError(lua, arg, "string");
        value = lua.ToBuffer(arg, false);
        return null;
    }

    /// <summary>
    /// The integer at <paramref name="arg"/>, <paramref name="fallback"/> when it is none or nil; null
    /// or the error.
    /// </summary>
    public static string? Integer(KeraLua.Lua lua, int arg, long fallback, out long value)
    {
        value = fallback;
        if (lua.IsNoneOrNil(arg)) return null;
        if (lua.IsInteger(arg))
        {
            value = lua.ToInteger(arg);
            return null;
        }
        if (!lua.IsNumber(arg)) return TypeError(lua, arg, "number");
        double number = lua.ToNumber(arg);
        if (number >= -9.2233720368547758e18 && number < 9.2233720368547758e18 && number == Math.Floor(number))
        {
            value = (long)number;
            return null;
        }
        return Error(lua, arg, "number has no integer representation");
    }

    /// <summary>
    /// "table.field" for the function on top of the stack when a loaded module holds it (as the
    /// auxiliary library names functions called through <c>pcall</c>), or null. Stack: [-0, +0].
    /// </summary>
    private static string? GlobalName(KeraLua.Lua lua)
    {
        int function = lua.GetTop();
        int top = function;
        string? found = null;
        lua.GetField((int)LuaRegistry.Index, "_LOADED");
        if (lua.Type(-1) == LuaType.Table)
        {
            lua.PushNil();
            while (found is null && lua.Next(-2))
            {
                if (lua.Type(-2) == LuaType.String && lua.Type(-1) == LuaType.Table)
                    found = FieldHolding(lua, function, lua.ToString(-2));
                lua.Pop(1);
            }
        }
        lua.SetTop(top);
        if (found is not null && found.StartsWith("_G.", StringComparison.Ordinal)) found = found[3..];
        return found;
    }

    private static string? FieldHolding(KeraLua.Lua lua, int function, string module)
    {
        lua.PushNil();
        while (lua.Next(-2))
        {
            if (lua.Type(-2) == LuaType.String && lua.RawEqual(-1, function))
            {
                string name = module + "." + lua.ToString(-2);
                lua.Pop(2);
                return name;
            }
            lua.Pop(1);
        }
        return null;
    }
}
