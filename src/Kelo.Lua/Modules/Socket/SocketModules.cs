namespace Kelo.Lua.Modules.Socket;

/// <summary>
/// The built-in modules "socket.core" and "socket", a LuaSocket 3 work-alike over .NET sockets. All
/// calls run on the thread that calls into Lua; no thread is started per socket or per wait.
/// </summary>
public static class SocketModules
{
    private static readonly object Gate = new();
    private static bool _registered;

    /// <summary>
    /// Debug mode, read when a Lua state opens "socket.core": <c>_DEBUG</c> is true and TCP
    /// <c>send</c>/<c>receive</c> return one more result, the seconds the call took
    /// (<c>kelo lua --socket-debug</c>).
    /// </summary>
    public static bool Debug { get; set; }

    /// <summary>Adds both modules to <see cref="BuiltinModules"/>; calling it again does nothing.</summary>
    public static void Register()
    {
        lock (Gate)
        {
            if (_registered) return;
            BuiltinModules.Register("socket.core", SocketCoreModule.Opener);
            BuiltinModules.Register("socket", SocketModule.Opener);
            _registered = true;
        }
    }

    /// <summary>OS sockets the modules hold open right now, over all Lua states.</summary>
    public static int OpenSocketCount => NativeSockets.LiveCount;
}
