using System.Runtime.InteropServices;
using System.Text;
using KeraLua;

namespace Kelo.Lua.Modules.Socket;

/// <summary>
/// Argument checks that word their errors the way the Lua auxiliary library does
/// ("bad argument #2 to 'receive' (invalid receive pattern)", "calling 'send' on bad self (...)").
/// </summary>
/// <remarks>
/// Nothing here raises a Lua error: a failed check throws <see cref="LuaRaiseException"/>, which
/// <see cref="SocketFunction"/> hands to the function's Lua wrapper to raise. The message names the
/// function the way the script called that wrapper (stack level 1), as the auxiliary library would.
/// </remarks>
internal static class LuaArgs
{
    /// <summary>An error about argument <paramref name="arg"/> of the running function.</summary>
    public static LuaRaiseException ArgError(KeraLua.Lua lua, int arg, string message)
    {
        if (!CallerName(lua, out string? name, out string? nameWhat))
            return new LuaRaiseException($"bad argument #{arg} ({message})");
        if (nameWhat == "method")
        {
            arg--;
            if (arg == 0) return new LuaRaiseException($"calling '{name}' on bad self ({message})");
        }
        name ??= GlobalFunctionName(lua) ?? "?";
        return new LuaRaiseException($"bad argument #{arg} to '{name}' ({message})");
    }

    [ThreadStatic] private static IntPtr _debugRecord;

    // A lua_Debug record per thread (the struct is under 200 bytes on every platform).
    private static IntPtr DebugRecord => _debugRecord != IntPtr.Zero ? _debugRecord : _debugRecord = Marshal.AllocHGlobal(512);

    /// <summary>
    /// The name and kind of name ("method", "field", ...) the running function was called by.
    /// Reads <c>lua_Debug</c> directly: its first fields are an int and the two name pointers.
    /// </summary>
    private static unsafe bool CallerName(KeraLua.Lua lua, out string? name, out string? nameWhat)
    {
        name = nameWhat = null;
        byte* ar = (byte*)DebugRecord;
        if (lua.GetStack(1, (IntPtr)ar) == 0) return false;
        lua.GetInfo("n", (IntPtr)ar);
        var fields = (IntPtr*)(ar + IntPtr.Size);
        name = Marshal.PtrToStringUTF8(fields[0]);
        nameWhat = Marshal.PtrToStringUTF8(fields[1]);
        return true;
    }

    /// <summary>"&lt;expected&gt; expected, got &lt;actual&gt;" about argument <paramref name="arg"/>.</summary>
    public static LuaRaiseException TypeError(KeraLua.Lua lua, int arg, string expected)
    {
        string actual;
        if (lua.GetMetaField(arg, "__name") == LuaType.String)
        {
            actual = lua.ToString(-1, false);
            lua.Pop(1);
        }
        else if (lua.Type(arg) == LuaType.LightUserData) actual = "light userdata";
        else actual = lua.TypeName(lua.Type(arg));
        return ArgError(lua, arg, $"{expected} expected, got {actual}");
    }

    public static double CheckNumber(KeraLua.Lua lua, int arg)
    {
        double? value = lua.ToNumberX(arg);
        if (value is null) throw TypeError(lua, arg, "number");
        return value.Value;
    }

    public static double OptNumber(KeraLua.Lua lua, int arg, double fallback) =>
        lua.IsNoneOrNil(arg) ? fallback : CheckNumber(lua, arg);

    public static long CheckInteger(KeraLua.Lua lua, int arg)
    {
        long? value = lua.ToIntegerX(arg);
        if (value is not null) return value.Value;
        if (lua.IsNumber(arg)) throw ArgError(lua, arg, "number has no integer representation");
        throw TypeError(lua, arg, "number");
    }

    /// <summary>A string argument as bytes (numbers are converted, as <c>luaL_checklstring</c> does).</summary>
    public static ReadOnlySpan<byte> CheckBytes(KeraLua.Lua lua, int arg)
    {
        var bytes = LuaNative.ToBytes(lua, arg, out bool isString);
        if (!isString) throw TypeError(lua, arg, "string");
        return bytes;
    }

    public static string CheckString(KeraLua.Lua lua, int arg) => Encoding.UTF8.GetString(CheckBytes(lua, arg));

    public static string? OptString(KeraLua.Lua lua, int arg, string? fallback) =>
        lua.IsNoneOrNil(arg) ? fallback : CheckString(lua, arg);

    /// <summary>The index of the argument in <paramref name="options"/>, as <c>luaL_checkoption</c>.</summary>
    public static int CheckOption(KeraLua.Lua lua, int arg, string? fallback, string[] options)
    {
        string name = fallback is not null ? OptString(lua, arg, fallback)! : CheckString(lua, arg);
        int at = Array.IndexOf(options, name);
        if (at < 0) throw ArgError(lua, arg, $"invalid option '{name}'");
        return at;
    }

    /// <summary>
    /// The name under which the running function is reachable from <c>package.loaded</c>
    /// ("socket.select"), used when the caller gave it no name (a call through <c>pcall</c>).
    /// </summary>
    private static unsafe string? GlobalFunctionName(KeraLua.Lua lua)
    {
        int top = lua.GetTop();
        try
        {
            byte* ar = (byte*)DebugRecord;
            if (lua.GetStack(1, (IntPtr)ar) == 0) return null;
            lua.GetInfo("f", (IntPtr)ar);
            int function = lua.GetTop();
            lua.GetField(LuaRegistry.Index, "_LOADED");
            if (lua.Type(-1) != LuaType.Table) return null;
            int loaded = lua.GetTop();
            lua.PushNil();
            while (lua.Next(loaded))
            {
                if (lua.Type(-2) == LuaType.String && lua.Type(-1) == LuaType.Table)
                {
                    string module = lua.ToString(-2, false);
                    int table = lua.GetTop();
                    lua.PushNil();
                    while (lua.Next(table))
                    {
                        if (lua.Type(-2) == LuaType.String && lua.RawEqual(-1, function))
                        {
                            string name = $"{module}.{lua.ToString(-2, false)}";
                            return name.StartsWith("_G.", StringComparison.Ordinal) ? name[3..] : name;
                        }
                        lua.Pop(1);
                    }
                }
                lua.Pop(1);
            }
            return null;
        }
        finally
        {
            lua.SetTop(top);
        }
    }
}
