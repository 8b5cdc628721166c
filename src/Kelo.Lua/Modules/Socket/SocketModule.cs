using KeraLua;

namespace Kelo.Lua.Modules.Socket;

/// <summary>Opens <c>socket</c>: requires <c>socket.core</c> and adds the Lua helpers to it.</summary>
internal static class SocketModule
{
    public static readonly LuaFunction Opener = SocketFunction.Wrap(Open);

    /// <summary>Stack: [-0, +1] — leaves the module table (the core table, extended).</summary>
    private static int Open(KeraLua.Lua lua)
    {
        if (lua.LoadString(SocketLuaSource.Text, "=socket") != LuaStatus.OK) return 1;
        // Should the Lua part fail, its error text is the module value (nothing may raise from here).
        lua.PCall(0, 1, 0);
        return 1;
    }
}
