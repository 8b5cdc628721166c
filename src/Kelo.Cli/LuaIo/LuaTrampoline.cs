using System.Runtime.InteropServices;
using KeraLua;

namespace Kelo.Cli.LuaIo;

/// <summary>
/// Lets a C# function fail with a Lua error without ever raising one from managed code.
/// </summary>
/// <remarks>
/// WARNING: <c>lua_error</c> long-jumps over every frame up to the protected call that catches it.
/// Jumping over the managed frames of a callback is not supported by .NET: measured here, a second
/// error raised that way aborts the process. So the C# body never raises: on failure it returns the
/// pair (marker, message), and a small Lua closure around it, made by <see cref="PushWrapped"/>, turns
/// that pair into <c>error(message, 0)</c>. The jump then starts and ends inside Lua.
/// </remarks>
internal static unsafe class LuaTrampoline
{
    private const string RegistryKey = "kelo.trampoline";
    private static readonly nint Marker = (nint)NativeMemory.Alloc(1);

    private const string Factory = """
        local marker = ...
        local rawequal, error = rawequal, error
        local function check(first, ...)
          if rawequal(first, marker) then error((...), 0) end
          return first, ...
        end
        return function(raw)
          return function(...) return check(raw(...)) end
        end
        """;

    /// <summary>
    /// Turns <paramref name="body"/> into a raw Lua C function: its results on success, (marker,
    /// message) when it throws. Keep the delegate alive (a static field); push it with
    /// <see cref="PushWrapped"/>, never bare.
    /// </summary>
    public static LuaFunction Raw(Func<KeraLua.Lua, int> body)
    {
        ArgumentNullException.ThrowIfNull(body);
        return state =>
        {
            var lua = KeraLua.Lua.FromIntPtr(state);
            try
            {
                return body(lua);
            }
            catch (Exception e)
            {
                lua.PushLightUserData(Marker);
                lua.PushString(e is LuaFailure ? e.Message : $"{e.GetType().Name}: {e.Message}");
                return 2;
            }
        };
    }

    /// <summary>Pushes the Lua closure that calls <paramref name="raw"/> and raises its failures. Stack: [-0, +1].</summary>
    public static void PushWrapped(KeraLua.Lua lua, LuaFunction raw)
    {
        if (lua.GetField((int)LuaRegistry.Index, RegistryKey) != LuaType.Function)
        {
            lua.Pop(1);
            if (lua.LoadString(Factory, "=kelo") != LuaStatus.OK) throw new InvalidOperationException(lua.ToString(-1));
            lua.PushLightUserData(Marker);
            if (lua.PCall(1, 1, 0) != LuaStatus.OK) throw new InvalidOperationException(lua.ToString(-1));
            lua.PushCopy(-1);
            lua.SetField((int)LuaRegistry.Index, RegistryKey);
        }
        lua.PushCFunction(raw);
        if (lua.PCall(1, 1, 0) != LuaStatus.OK) throw new InvalidOperationException(lua.ToString(-1));
    }
}
