namespace Kelo.Cli.LuaIo;

/// <summary>A failure a trampolined function reports to Lua as an error with exactly this message.</summary>
internal sealed class LuaFailure(string message) : Exception(message);
