/*
 * Gives Lua scripts the methods of UDP objects. Each function checks the object at stack index 1,
 * reads its arguments from index 2 up, calls into UdpObject and returns how many results it
 * pushed. An operation that fails hands its error text to Results.Failure, while a wrong object or
 * argument is caught by the checks before any socket work. The class stored with the object
 * decides which methods accept it, and setpeername is what moves an object between the connected
 * and the unconnected class.
 */
using System.Net;
using System.Net.Sockets;
using KeraLua;

namespace Kelo.Lua.Modules.Socket;

/// <summary>The methods of UDP objects, shared by both classes and checked per method.</summary>
internal static class UdpMethods
{
    /// <summary>
    /// The wrapped delegates stay in static fields so the garbage collector cannot reclaim them
    /// while native Lua still holds their function pointers.
    /// </summary>
    private static readonly LuaFunction CloseFn = SocketFunction.Wrap(Close);
    private static readonly LuaFunction DirtyFn = SocketFunction.Wrap(Dirty);
    private static readonly LuaFunction GetFamilyFn = SocketFunction.Wrap(GetFamily);
    private static readonly LuaFunction GetFdFn = SocketFunction.Wrap(GetFd);
    private static readonly LuaFunction GetOptionFn = SocketFunction.Wrap(GetOption);
    private static readonly LuaFunction GetPeerNameFn = SocketFunction.Wrap(GetPeerName);
    private static readonly LuaFunction GetSockNameFn = SocketFunction.Wrap(GetSockName);
    private static readonly LuaFunction GetTimeoutFn = SocketFunction.Wrap(GetTimeout);
    private static readonly LuaFunction ReceiveFn = SocketFunction.Wrap(Receive);
    private static readonly LuaFunction ReceiveFromFn = SocketFunction.Wrap(ReceiveFrom);
    private static readonly LuaFunction SendFn = SocketFunction.Wrap(Send);
    private static readonly LuaFunction SendToFn = SocketFunction.Wrap(SendTo);
    private static readonly LuaFunction SetFdFn = SocketFunction.Wrap(SetFd);
    private static readonly LuaFunction SetOptionFn = SocketFunction.Wrap(SetOption);
    private static readonly LuaFunction SetPeerNameFn = SocketFunction.Wrap(SetPeerName);
    private static readonly LuaFunction SetSockNameFn = SocketFunction.Wrap(SetSockName);
    private static readonly LuaFunction SetTimeoutFn = SocketFunction.Wrap(SetTimeout);

    /// <summary>
    /// Must stay below the delegate fields: static initializers run in textual order, so a table
    /// placed above them would capture nulls.
    /// </summary>
    public static readonly (string Name, LuaFunction Function)[] All =
    {
        ("close", CloseFn), ("dirty", DirtyFn), ("getfamily", GetFamilyFn), ("getfd", GetFdFn),
        ("getoption", GetOptionFn), ("getpeername", GetPeerNameFn), ("getsockname", GetSockNameFn),
        ("gettimeout", GetTimeoutFn), ("receive", ReceiveFn), ("receivefrom", ReceiveFromFn),
        ("send", SendFn), ("sendto", SendToFn), ("setfd", SetFdFn), ("setoption", SetOptionFn),
        ("setpeername", SetPeerNameFn), ("setsockname", SetSockNameFn), ("settimeout", SetTimeoutFn),
    };

    /// <summary>
    /// Accepts a UDP object of either class, for methods that work with or without a peer.
    /// </summary>
    private static UdpObject Any(KeraLua.Lua lua) => SocketUserdata.CheckGroup<UdpObject>(lua, 1, tcp: false);

    /// <summary>
    /// Accepts only the class given, so send needs a connected object and sendto an unconnected
    /// one.
    /// </summary>
    private static UdpObject Of(KeraLua.Lua lua, SocketClass cls) => SocketUserdata.Check<UdpObject>(lua, 1, cls);

    private static int Close(KeraLua.Lua lua)
    {
        Any(lua).Close();
        return Results.One(lua);
    }

    private static int Dirty(KeraLua.Lua lua)
    {
        // Called only for its check of the argument; the answer is false because UdpObject keeps
        // no unread data between calls.
        Any(lua);
        lua.PushBoolean(false);
        return 1;
    }

    private static int GetFamily(KeraLua.Lua lua)
    {
        // A family that is still Unspecified, as before the first sendto creates the socket, also
        // reads as "inet4".
        lua.PushString(Any(lua).Family == AddressFamily.InterNetworkV6 ? "inet6" : "inet4");
        return 1;
    }

    private static int GetFd(KeraLua.Lua lua)
    {
        lua.PushNumber(Any(lua).Descriptor);
        return 1;
    }

    private static int SetFd(KeraLua.Lua lua)
    {
        var udp = Any(lua);
        // The cast drops any fraction, so 7.9 becomes 7.
        Results.SetDescriptor(udp, (long)LuaArgs.CheckNumber(lua, 2));
        return 0;
    }

    private static int GetOption(KeraLua.Lua lua) => SocketOptions.Get(lua, Any(lua));

    private static int SetOption(KeraLua.Lua lua) => SocketOptions.Set(lua, Any(lua));

    private static int GetTimeout(KeraLua.Lua lua) => Results.GetTimeout(lua, ref Any(lua).Timeout);

    /// <summary>
    /// Passed by reference so the change lands in the object's own field, which each send and
    /// receive starts with MarkStart.
    /// </summary>
    private static int SetTimeout(KeraLua.Lua lua) => Results.SetTimeout(lua, ref Any(lua).Timeout);

    private static int GetPeerName(KeraLua.Lua lua)
    {
        var udp = Of(lua, SocketClass.UdpConnected);
        // A null error means success, and only then is the endpoint used.
        string? error = udp.Name(peer: true, out var endpoint);
        return error is null ? Results.Address(lua, endpoint!, udp.Family) : Results.Failure(lua, error);
    }

    private static int GetSockName(KeraLua.Lua lua)
    {
        var udp = Any(lua);
        string? error = udp.Name(peer: false, out var endpoint);
        return error is null ? Results.Address(lua, endpoint!, udp.Family) : Results.Failure(lua, error);
    }

    /// <summary><c>send(datagram)</c>: the bytes sent, or nil plus the error.</summary>
    private static int Send(KeraLua.Lua lua)
    {
        var udp = Of(lua, SocketClass.UdpConnected);
        var status = udp.Send(LuaArgs.CheckBytes(lua, 2), out int sent);
        if (!status.IsDone) return Results.Failure(lua, status.DatagramText);
        lua.PushNumber(sent);
        return 1;
    }

    /// <summary><c>sendto(datagram, ip, port)</c>: numeric address and port only.</summary>
    private static int SendTo(KeraLua.Lua lua)
    {
        var udp = Of(lua, SocketClass.UdpUnconnected);
        // Checks the datagram first, so a bad one is reported before a bad address or port; the
        // bytes are fetched again for the send itself.
        LuaArgs.CheckBytes(lua, 2);
        string ip = LuaArgs.CheckString(lua, 3);
        string port = LuaArgs.CheckString(lua, 4);
        // With an Unspecified family the address text decides between IPv4 and IPv6, and
        // UdpObject.SendTo then creates a socket to match.
        var error = Resolver.Resolve(ip, port, udp.Family, passive: false, datagram: true, numericOnly: true,
            out var endpoints);
        if (error != ResolveError.None) return Results.Failure(lua, Resolver.SystemText(error));
        var status = udp.SendTo(LuaArgs.CheckBytes(lua, 2), endpoints[0], out int sent);
        if (!status.IsDone) return Results.Failure(lua, status.DatagramText);
        lua.PushNumber(sent);
        return 1;
    }

    /// <summary><c>receive([size])</c>: one datagram, cut to <c>size</c> bytes.</summary>
    private static int Receive(KeraLua.Lua lua)
    {
        var udp = Any(lua);
        int wanted = WantedSize(lua);
        // A null sender selects the plain receive, which suits both classes; a closed object gives
        // an empty string instead of an error.
        var status = udp.Receive(wanted, out var data, from: null);
        if (!status.IsDone) return Results.Failure(lua, status.DatagramText);
        // The data is a view of a buffer shared by the thread's UDP objects, so it must be copied
        // into Lua before the next receive overwrites it.
        LuaNative.PushBytes(lua, data);
        return 1;
    }

    /// <summary><c>receivefrom([size])</c>: datagram, ip, port.</summary>
    private static int ReceiveFrom(KeraLua.Lua lua)
    {
        var udp = Of(lua, SocketClass.UdpUnconnected);
        int wanted = WantedSize(lua);
        // Stays null when there is no socket. Receive then returns an empty datagram without
        // touching the substitute address, and the script gets that one value with no ip or port.
        var from = udp.Socket is null ? null : new SocketAddress(udp.Socket.AddressFamily);
        var status = udp.Receive(wanted, out var data, from ?? new SocketAddress(AddressFamily.InterNetwork));
        if (!status.IsDone) return Results.Failure(lua, status.DatagramText);
        LuaNative.PushBytes(lua, data);
        if (from is null) return 1;
        // The new endpoint serves only as a factory: Create decodes the raw address filled in by
        // the receive.
        var sender = (IPEndPoint)new IPEndPoint(IPAddress.Any, 0).Create(from);
        lua.PushString(sender.Address.ToString());
        lua.PushInteger(sender.Port);
        return 3;
    }

    private static int SetPeerName(KeraLua.Lua lua)
    {
        var udp = Any(lua);
        string host = LuaArgs.CheckString(lua, 2);
        // The host "*" dissolves the association, and the port argument is then not read.
        bool connecting = host != "*";
        string port = connecting ? LuaArgs.CheckString(lua, 3) : "0";
        if (!connecting)
        {
            udp.SetPeer(null, port);
            SocketUserdata.SetClass(lua, 1, udp, SocketClass.UdpUnconnected);
            return Results.One(lua);
        }
        var status = udp.SetPeer(host, port);
        if (!status.IsDone) return Results.Failure(lua, status.Text);
        // The class changes only after the connect succeeds, so a failed attempt leaves the object
        // with the methods it had.
        SocketUserdata.SetClass(lua, 1, udp, SocketClass.UdpConnected);
        return Results.One(lua);
    }

    private static int SetSockName(KeraLua.Lua lua)
    {
        var udp = Of(lua, SocketClass.UdpUnconnected);
        string host = LuaArgs.CheckString(lua, 2);
        string port = LuaArgs.CheckString(lua, 3);
        string? error = udp.Bind(host, port);
        return error is null ? Results.One(lua) : Results.Failure(lua, error);
    }

    private static int WantedSize(KeraLua.Lua lua)
    {
        double n = LuaArgs.OptNumber(lua, 2, UdpObject.DatagramSize);
        // Capped before the cast so that huge values and infinity cannot overflow the int. No
        // argument gives 8192, 100.7 gives 100, -5 or NaN gives 0, and 1e9 gives 65536, the length
        // of the receive buffer. A size of 0 still consumes a datagram and returns an empty
        // string.
        return double.IsNaN(n) || n < 0 ? 0 : (int)Math.Min(n, 65536);
    }
}
