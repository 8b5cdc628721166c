using System.Runtime.InteropServices;
using KeraLua;

namespace Kelo.Cli.LuaIo;

/// <summary>
/// Lets a C# function fail with a Lua error without ever raising one from managed code.
/// </summary>
/// <remarks>
/// WARNING: <c>lua_error</c> long-jumps over every frame up to the protected call that catches it.
/// .NET does not support jumping over the managed frames of a callback, and measured here it breaks
/// the runtime for later: after one such jump, the next managed exception thrown inside a callback
/// aborts the process. So a body here neither raises nor throws for an expected failure: it returns
/// <see cref="Fail"/> (the pair marker, message), and a small Lua closure around it, made by
/// <see cref="PushWrapped"/>, turns that pair into <c>error(message, 0)</c>. The jump then starts
/// and ends inside Lua. Exceptions still reaching <see cref="Raw"/> are faults (reported the same way).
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
    /// Turns <paramref name="body"/> into a raw Lua C function: its results, or (marker, message) when
    /// it returns <see cref="Fail"/> or throws. Keep the delegate alive (a static field); push it with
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
                return Fail(lua, $"{e.GetType().Name}: {e.Message}");
            }
        };
    }

    /// <summary>What a body returns to fail with <paramref name="message"/>. Stack: [-0, +2].</summary>
    public static int Fail(KeraLua.Lua lua, string message)
    {
        lua.PushLightUserData(Marker);
        lua.PushString(message);
        return 2;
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
