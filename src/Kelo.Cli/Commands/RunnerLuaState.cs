using System.Text;
using Kelo.Cli.LuaIo;
using Kelo.Lua;
using Kelo.Lua.Modules.Socket;

namespace Kelo.Cli.Commands;

/// <summary>
/// Makes the Lua state <c>kelo lua</c> runs scripts in: the environment the game gets, from the game's
/// own <see cref="GameLuaEnvironment"/> (every standard library, the built-in modules socket,
/// socket.core, pb and its companions, the exported host types), plus what a stand-alone interpreter
/// adds (<c>io.popen</c>, an <c>os.exit</c> that flushes first). This is the one place that decides
/// how the runner's state is made.
/// </summary>
internal static class RunnerLuaState
{
    public static LuaEnv Create(bool socketDebug)
    {
        SocketModules.Debug = socketDebug;
        var env = GameLuaEnvironment.Create();
        KeraLua.Lua lua = env.State;
        lua.Encoding = Encoding.UTF8;
        PopenLibrary.Install(lua);
        OsExit.Install(lua);
        return env;
    }
}
