using static Kelo.Lua.Native.LuaApi;

namespace Kelo.Lua.Interop;

/// <summary>
/// Debug-build checks of the stack contract around host functions called from Lua.
/// </summary>
/// <remarks>
/// Lua takes a C function's results from the top of its stack and does not check the count in a release
/// build of the library: a body that reports more results than it left reads below its own frame. Debug
/// builds check every host call and turn a broken contract into a Lua error naming the function; release
/// builds compile the check away, so the hot path pays nothing.
/// </remarks>
internal static class StackGuard
{
    /// <summary>[-0, +0] Throws when <paramref name="results"/> is more than the values on the function's stack.</summary>
    public static void CheckResults(nint L, CallbackCell cell, int entryTop, int results)
    {
        int top = lua_gettop(L);
        if (results < 0 || results > top)
            throw new InvalidOperationException(
                $"stack guard: host function '{cell.Name}' returned {results} result(s) with {top} value(s) on its stack (it was called with {entryTop})");
    }
}
