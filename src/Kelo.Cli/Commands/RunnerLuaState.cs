using System.Text;
using Kelo.Cli.LuaIo;
using Kelo.Lua;
using Kelo.Lua.Modules.Protobuf;
using Kelo.Lua.Modules.Socket;

namespace Kelo.Cli.Commands;

/// <summary>
/// Makes the Lua state <c>kelo lua</c> runs scripts in: the environment the game gets (a
/// <see cref="LuaEnv"/>: every standard library, the built-in modules socket, socket.core, pb and its
/// companions) plus what a stand-alone interpreter adds (<c>io.popen</c>, an <c>os.exit</c> that
/// flushes first). This is the one place that decides how the state is made.
/// </summary>
internal static class RunnerLuaState
{
    public static LuaEnv Create(bool socketDebug)
    {
        SocketModules.Debug = socketDebug;
        SocketModules.Register();
        ProtobufModules.Register();
        var env = new LuaEnv();
        KeraLua.Lua lua = env.State;
        lua.Encoding = Encoding.UTF8;
        PopenLibrary.Install(lua);
        OsExit.Install(lua);
        return env;
    }
}
