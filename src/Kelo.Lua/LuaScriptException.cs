namespace Kelo.Lua;

/// <summary>
/// A Lua error that reached the host: a chunk that did not compile, or an error raised while Lua ran.
/// </summary>
/// <remarks>
/// <see cref="Exception.Message"/> is the Lua error message ("main:3: attempt to index a nil value");
/// <see cref="LuaTraceback"/> is Lua's "stack traceback:" text at the point of the error (empty for a
/// chunk that did not compile). When the error began as a host exception inside a call from Lua, that
/// exception is the <see cref="Exception.InnerException"/>.
/// </remarks>
public sealed class LuaScriptException : Exception
{
    public LuaScriptException(string message, string traceback, Exception? inner = null)
        : base(message, inner)
    {
        LuaTraceback = traceback;
    }

    /// <summary>Lua's traceback of the failed call, "stack traceback:\n\t..."; empty when there is none.</summary>
    public string LuaTraceback { get; }

    /// <summary>The message followed by the traceback, as a log line or a console shows it.</summary>
    public string FullText => LuaTraceback.Length == 0 ? Message : Message + "\n" + LuaTraceback;

    public override string ToString() => $"{GetType().FullName}: {FullText}\n{StackTrace}";
}
