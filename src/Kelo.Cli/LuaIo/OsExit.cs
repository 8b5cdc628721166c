using KeraLua;

namespace Kelo.Cli.LuaIo;

/// <summary>
/// <c>os.exit([code [, close]])</c> for the runner: <c>true</c> (the default) exits with 0,
/// <c>false</c> with 1, a number with itself. With <c>close</c> the state is closed first (pending
/// to-be-closed variables and finalizers run). C stdio and the .NET console are flushed before the
/// process ends, so nothing written before the call is lost.
/// </summary>
internal static class OsExit
{
    private static readonly LuaFunction ExitFunction = LuaTrampoline.Raw(Exit);

    /// <summary>Replaces <c>os.exit</c>. Stack: [-0, +0].</summary>
    public static void Install(KeraLua.Lua lua)
    {
        lua.GetGlobal("os");
        LuaTrampoline.PushWrapped(lua, ExitFunction);
        lua.SetField(-2, "exit");
        lua.Pop(1);
    }

    private static int Exit(KeraLua.Lua lua)
    {
        long code = lua.ToBoolean(1) ? 0 : 1;
        if (lua.Type(1) != LuaType.Boolean && LuaArgs.Integer(lua, 1, 0, out code) is { } error)
            return LuaTrampoline.Fail(lua, error);
        if (lua.ToBoolean(2)) lua.MainThread.Close();
        CStdio.FlushAll();
        Console.Out.Flush();
        Console.Error.Flush();
        Environment.Exit((int)code);
        return 0;
    }
}
