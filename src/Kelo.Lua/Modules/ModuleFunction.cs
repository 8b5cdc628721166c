using KeraLua;

namespace Kelo.Lua.Modules;

/// <summary>
/// Thrown by a module function to fail with <see cref="Exception.Message"/> as its value,
/// or, when <see cref="ValueOnStack"/> is set, with the value the function left on top of the stack.
/// </summary>
public sealed class LuaRaiseException : Exception
{
    public LuaRaiseException(string message) : base(message) { }

    private LuaRaiseException() : base("(error value on the stack)") => ValueOnStack = true;

    /// <summary>True when the error value is already on top of the Lua stack.</summary>
    public bool ValueOnStack { get; }

    /// <summary>Raise the value on top of the stack as the error, unchanged (a table, say).</summary>
    public static LuaRaiseException WithValueOnStack() => new();
}

/// <summary>
/// Turns a C# body into a Lua C function that never raises a Lua error from C#: a failure is answered
/// the Lua way for calls that do not raise, nil plus the message (or the value the body left on the stack).
/// </summary>
/// <remarks>
/// WARNING: a <c>lua_error</c> long jump out of a KeraLua delegate callback skips the runtime's own
/// bookkeeping of the native-to-managed transition; measured here, the next managed exception thrown in a
/// later callback then aborts the process. So this wrapper never raises. A module whose functions must
/// raise errors returns an error marker to a small Lua wrapper that raises it from Lua (the socket and pb
/// modules do this); this wrapper is for openers and functions whose failures are answers.
/// </remarks>
public static class ModuleFunction
{
    /// <summary>
    /// Pushes <paramref name="body"/> as a Lua function whose errors are raised by the layer's native
    /// trampoline, with no managed frame on the stack (the safer road; see docs/lua-binding.md). The
    /// same body delegate (keep it in a static field) shares one entry for the whole process.
    /// Stack: [-0, +1].
    /// </summary>
    public static void Push(KeraLua.Lua state, Func<KeraLua.Lua, int> body)
    {
        ArgumentNullException.ThrowIfNull(state);
        ArgumentNullException.ThrowIfNull(body);
        Interop.HostCallbacks.PushModuleFunction(state.Handle, body);
    }

    /// <summary>Wraps <paramref name="body"/>; keep the returned delegate alive (a static field).</summary>
    public static LuaFunction Wrap(Func<KeraLua.Lua, int> body)
    {
        ArgumentNullException.ThrowIfNull(body);
        return state =>
        {
            var lua = KeraLua.Lua.FromIntPtr(state);
            try
            {
                return body(lua);
            }
            catch (LuaRaiseException e) when (e.ValueOnStack)
            {
                lua.PushNil();
                lua.Insert(-2);
                return 2;
            }
            catch (Exception e)
            {
                lua.PushNil();
                lua.PushString(e is LuaRaiseException ? e.Message : $"{e.GetType().Name}: {e.Message}");
                return 2;
            }
        };
    }
}
