using KeraLua;

namespace Kelo.Lua.Modules.Socket;

/// <summary>
/// Turns a C# body into a Lua C function that never raises a Lua error itself: a failure returns
/// the error marker and the message, and the Lua wrapper the module puts around every function
/// (see <see cref="CoreLuaSource"/>) raises it from Lua.
/// </summary>
/// <remarks>
/// WARNING: a <c>lua_error</c> long jump out of a callback skips the runtime's own bookkeeping of
/// the native-to-managed transition. Measured here: after one such raise, the next managed exception
/// thrown in any later callback aborts the process. So nothing in these modules ever raises from
/// C#, and the C# side avoids throwing on its common paths as well.
/// </remarks>
internal static class SocketFunction
{
    /// <summary>The light userdata that marks "raise the next value" to the Lua wrapper.</summary>
    public static readonly IntPtr ErrorMarker = new(0x4B454C4F);

    /// <summary>Wraps <paramref name="body"/>; keep the returned delegate alive (a static field).</summary>
    public static LuaFunction Wrap(Func<KeraLua.Lua, int> body) => state =>
    {
        var lua = KeraLua.Lua.FromIntPtr(state);
        try
        {
            return body(lua);
        }
        catch (LuaRaiseException e) when (e.ValueOnStack)
        {
            lua.PushLightUserData(ErrorMarker);
            lua.Insert(-2);
            return 2;
        }
        catch (Exception e)
        {
            lua.PushLightUserData(ErrorMarker);
            lua.PushString(e is LuaRaiseException ? e.Message : $"{e.GetType().Name}: {e.Message}");
            return 2;
        }
    };
}
