using KeraLua;

namespace Kelo.Lua.Modules;

/// <summary>
/// Thrown by a module function to raise a Lua error with <see cref="Exception.Message"/> as its value,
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
/// Turns a C# body into a Lua C function whose failures become Lua errors.
/// </summary>
/// <remarks>
/// WARNING: <c>lua_error</c> long-jumps over every frame between it and the protected call that
/// catches it. Raised from inside a managed <c>catch</c> or <c>finally</c> block it has hung the
/// process. So the body runs in <see cref="Run"/>, which catches everything and only reports
/// "raise please"; the raise itself is the last statement of the outer callback, outside any
/// try block, with no managed frames of the body left on the stack.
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
            int results = Run(body, lua);
            if (results < 0) return lua.Error();
            return results;
        };
    }

    private static int Run(Func<KeraLua.Lua, int> body, KeraLua.Lua lua)
    {
        try
        {
            return body(lua);
        }
        catch (LuaRaiseException e) when (e.ValueOnStack)
        {
            return -1;
        }
        catch (Exception e)
        {
            lua.PushString(e is LuaRaiseException ? e.Message : $"{e.GetType().Name}: {e.Message}");
            return -1;
        }
    }
}
