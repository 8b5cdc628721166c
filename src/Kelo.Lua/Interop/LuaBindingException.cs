namespace Kelo.Lua.Interop;

/// <summary>
/// A fault in how a script called a host member (bad argument, unknown overload). Its message reaches
/// Lua as it is, without the exception type in front.
/// </summary>
public sealed class LuaBindingException : Exception
{
    public LuaBindingException(string message) : base(message) { }
}
