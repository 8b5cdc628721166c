namespace Kelo.Lua.Interop;

/// <summary>
/// The managed body of a host function called from Lua. It reads its arguments from the stack of
/// <paramref name="L"/>, pushes its results and returns how many it pushed. It reports faults by
/// throwing; the entry point turns the exception into a Lua error.
/// </summary>
internal delegate int LuaThunk(nint L, LuaEnv env);

/// <summary>One host function as Lua sees it: the body and the environment it belongs to.</summary>
internal sealed class CallbackCell
{
    public CallbackCell(LuaEnv env, LuaThunk thunk, string name)
    {
        Env = env;
        Thunk = thunk;
        Name = name;
    }

    public readonly LuaEnv Env;

    /// <summary>Replaced once by the compiled body when the cell starts out with a lazy compiler.</summary>
    public LuaThunk Thunk;

    /// <summary>What error messages call the function ("Kelo.Tools.Add").</summary>
    public readonly string Name;

    public int Id;
}
