using System.Text;
using Kelo.Cli.LuaIo;
using Kelo.Lua.Modules;

namespace Kelo.Cli.Commands;

/// <summary>
/// Makes the Lua state <c>kelo lua</c> runs scripts in: the state the game gets (every standard
/// library, the built-in modules) plus what a stand-alone interpreter adds (<c>io.popen</c>, an
/// <c>os.exit</c> that flushes first). This is the one place that decides how the state is made.
/// </summary>
internal static class RunnerLuaState
{
    public static KeraLua.Lua Create(bool socketDebug)
    {
        // TODO(lead): make the state through Kelo.Lua's LuaEnv once it is in main, so the runner
        // and the game share the same set-up code.
        var lua = new KeraLua.Lua(openLibs: true) { Encoding = Encoding.UTF8 };
        // TODO(lead): SocketModules.Register() and ProtobufModules.Register() once those modules are in
        // main, and switch the socket module's debug mode on from socketDebug.
        if (socketDebug)
            Console.Error.WriteLine("lua: warning: --socket-debug has no effect: no socket module is built in yet");
        BuiltinModules.Install(lua);
        PopenLibrary.Install(lua);
        OsExit.Install(lua);
        return lua;
    }
}
