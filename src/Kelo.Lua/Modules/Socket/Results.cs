using System.Net;
using System.Net.Sockets;

namespace Kelo.Lua.Modules.Socket;

/// <summary>The result shapes the socket methods share (1; nil plus an error; address triples).</summary>
internal static class Results
{
    /// <summary>Pushes the float 1 scripts get from a successful bind, close, settimeout, ...</summary>
    public static int One(KeraLua.Lua lua)
    {
        lua.PushNumber(1);
        return 1;
    }

    public static int Failure(KeraLua.Lua lua, string error)
    {
        lua.PushNil();
        PushText(lua, error);
        return 2;
    }

    private static readonly byte[] TimeoutBytes = "timeout"u8.ToArray();
    private static readonly byte[] ClosedBytes = "closed"u8.ToArray();
    private static readonly byte[] RefusedBytes = "refused"u8.ToArray();

    /// <summary>
    /// Pushes an error text; the ones a polling loop sees every frame ("timeout", "closed") are
    /// pushed from cached bytes, so that loop allocates nothing.
    /// </summary>
    public static void PushText(KeraLua.Lua lua, string text)
    {
        switch (text)
        {
            case SocketErrorText.Timeout: LuaNative.PushBytes(lua, TimeoutBytes); break;
            case SocketErrorText.Closed: LuaNative.PushBytes(lua, ClosedBytes); break;
            case "refused": LuaNative.PushBytes(lua, RefusedBytes); break;
            default: lua.PushString(text); break;
        }
    }

    /// <summary>Pushes ip, port (integer), family name. Stack: [-0, +3].</summary>
    public static int Address(KeraLua.Lua lua, IPEndPoint endpoint, AddressFamily family)
    {
        lua.PushString(endpoint.Address.ToString());
        lua.PushInteger(endpoint.Port);
        lua.PushString(Resolver.FamilyName(family));
        return 3;
    }

    /// <summary>With the debug flag (upvalue 1) appends the seconds the call took.</summary>
    public static int WithElapsed(KeraLua.Lua lua, in SocketTimeout timeout, int results)
    {
        if (!lua.ToBoolean(KeraLua.Lua.UpValueIndex(1))) return results;
        lua.PushNumber(timeout.Elapsed);
        return results + 1;
    }

    public static int SetTimeout(KeraLua.Lua lua, ref SocketTimeout timeout)
    {
        double t = LuaArgs.OptNumber(lua, 2, -1);
        string mode = LuaArgs.OptString(lua, 3, "b")!;
        switch (mode.Length > 0 ? mode[0] : '\0')
        {
            case 'b': timeout.Block = t; break;
            case 'r' or 't': timeout.Total = t; break;
            default: throw LuaArgs.ArgError(lua, 3, "invalid timeout mode");
        }
        return One(lua);
    }

    public static int GetTimeout(KeraLua.Lua lua, ref SocketTimeout timeout)
    {
        lua.PushNumber(timeout.Block);
        lua.PushNumber(timeout.Total);
        return 2;
    }

    /// <summary>
    /// <c>setfd</c>: points the object at another descriptor without closing the old one; -1
    /// detaches. A number that is no usable socket is kept as the descriptor only (never closed).
    /// </summary>
    public static void SetDescriptor(SocketObject obj, long fd)
    {
        if (fd < 0)
        {
            obj.Socket = null;
            return;
        }
        try
        {
            obj.Socket = NativeSockets.Adopt(fd);
        }
        catch (Exception e) when (e is SocketException or ArgumentException)
        {
            obj.SetForeignDescriptor(fd);
        }
    }

    /// <summary>A Lua number cast to a C long the way the library casts it (NaN and overflow clamp).</summary>
    public static long ToLong(double value) =>
        double.IsNaN(value) ? 0 : value >= long.MaxValue ? long.MaxValue : value <= long.MinValue ? long.MinValue : (long)value;
}
