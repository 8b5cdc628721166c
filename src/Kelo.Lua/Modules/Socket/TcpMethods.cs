/*
 * Lets Lua scripts drive TCP sockets, by translating between the Lua stack and TcpObject. The
 * static delegates wrap the private functions, and the table pairs them with their Lua names. A
 * call finds its object in argument 1, through Any or Of, reads the other arguments, runs the
 * operation and turns the outcome into Lua results. Calls that can wait mark the start of the
 * object's timeout first, because the remaining and elapsed times count from that mark. A
 * successful listen turns a master into a server and connect turns its object into a client, which
 * decides the methods that work afterwards.
 */
using System.Net.Sockets;
using KeraLua;

namespace Kelo.Lua.Modules.Socket;

/// <summary>
/// The methods of TCP objects. Every class gets the same method table; each method checks the class
/// it needs ("tcp{client} expected" when <c>receive</c> is called on a master, say).
/// </summary>
internal static class TcpMethods
{
    /// <summary>
    /// Lua keeps only a native function pointer, so these static fields keep the delegates
    /// reachable; a collected delegate would leave Lua calling freed memory.
    /// </summary>
    private static readonly LuaFunction AcceptFn = SocketFunction.Wrap(Accept);
    private static readonly LuaFunction BindFn = SocketFunction.Wrap(Bind);
    private static readonly LuaFunction CloseFn = SocketFunction.Wrap(Close);
    private static readonly LuaFunction ConnectFn = SocketFunction.Wrap(Connect);
    private static readonly LuaFunction DirtyFn = SocketFunction.Wrap(Dirty);
    private static readonly LuaFunction GetFamilyFn = SocketFunction.Wrap(GetFamily);
    private static readonly LuaFunction GetFdFn = SocketFunction.Wrap(GetFd);
    private static readonly LuaFunction GetOptionFn = SocketFunction.Wrap(GetOption);
    private static readonly LuaFunction GetPeerNameFn = SocketFunction.Wrap(l => Name(l, peer: true));
    private static readonly LuaFunction GetSockNameFn = SocketFunction.Wrap(l => Name(l, peer: false));
    private static readonly LuaFunction GetStatsFn = SocketFunction.Wrap(GetStats);
    private static readonly LuaFunction GetTimeoutFn = SocketFunction.Wrap(GetTimeout);
    private static readonly LuaFunction ListenFn = SocketFunction.Wrap(Listen);
    private static readonly LuaFunction ReceiveFn = SocketFunction.Wrap(Receive);
    private static readonly LuaFunction SendFn = SocketFunction.Wrap(Send);
    private static readonly LuaFunction SetFdFn = SocketFunction.Wrap(SetFd);
    private static readonly LuaFunction SetOptionFn = SocketFunction.Wrap(SetOption);
    private static readonly LuaFunction SetStatsFn = SocketFunction.Wrap(SetStats);
    private static readonly LuaFunction SetTimeoutFn = SocketFunction.Wrap(SetTimeout);
    private static readonly LuaFunction ShutdownFn = SocketFunction.Wrap(Shutdown);

    /// <summary>
    /// The order matters: Shutdown switches on the position, 0 for receive, 1 for send, anything
    /// else for both.
    /// </summary>
    private static readonly string[] ShutdownModes = { "receive", "send", "both" };

    /// <summary>Name, function, and whether it takes the debug flag as its upvalue.</summary>
    public static readonly (string Name, LuaFunction Function, bool Debug)[] All =
    {
        ("accept", AcceptFn, false), ("bind", BindFn, false), ("close", CloseFn, false),
        ("connect", ConnectFn, false), ("dirty", DirtyFn, false), ("getfamily", GetFamilyFn, false),
        ("getfd", GetFdFn, false), ("getoption", GetOptionFn, false), ("getpeername", GetPeerNameFn, false),
        ("getsockname", GetSockNameFn, false), ("getstats", GetStatsFn, false), ("gettimeout", GetTimeoutFn, false),
        ("listen", ListenFn, false), ("receive", ReceiveFn, true), ("send", SendFn, true),
        ("setfd", SetFdFn, false), ("setoption", SetOptionFn, false), ("setpeername", ConnectFn, false),
        ("setsockname", BindFn, false), ("setstats", SetStatsFn, false), ("settimeout", SetTimeoutFn, false),
        ("shutdown", ShutdownFn, false),
    };

    /// <summary>
    /// Accepts any TCP class and raises an argument error for other values. After the userdata was
    /// collected, it yields a new object not tied to that userdata.
    /// </summary>
    private static TcpObject Any(KeraLua.Lua lua) => SocketUserdata.CheckGroup<TcpObject>(lua, 1, tcp: true);

    /// <summary>
    /// Demands exactly the given class, so a master does not pass where a server is needed.
    /// </summary>
    private static TcpObject Of(KeraLua.Lua lua, SocketClass cls) => SocketUserdata.Check<TcpObject>(lua, 1, cls);

    private static int Accept(KeraLua.Lua lua)
    {
        var server = Of(lua, SocketClass.TcpServer);
        server.Timeout.MarkStart();
        var status = server.Accept(out var accepted);
        if (!status.IsDone) return Results.Failure(lua, status.Text);
        // The userdata is made only after a successful accept, so a timeout leaves nothing to
        // collect. The client takes its address family from the server.
        var client = new TcpObject(SocketClass.TcpClient, server.Family) { Socket = accepted };
        SocketUserdata.Push(lua, client);
        return 1;
    }

    private static int Bind(KeraLua.Lua lua)
    {
        var master = Of(lua, SocketClass.TcpMaster);
        string host = LuaArgs.CheckString(lua, 2);
        // Port 0 asks the OS to pick a free port.
        string port = LuaArgs.OptString(lua, 3, "0")!;
        string? error = master.Bind(host, port);
        return error is null ? Results.One(lua) : Results.Failure(lua, error);
    }

    /// <summary>
    /// Takes any TCP class. With a block timeout of zero, a connect still in progress is reported
    /// as a timeout, yet the script can go on with the object as a client.
    /// </summary>
    private static int Connect(KeraLua.Lua lua)
    {
        var tcp = Any(lua);
        string host = LuaArgs.CheckString(lua, 2);
        string port = LuaArgs.CheckString(lua, 3);
        tcp.Timeout.MarkStart();
        var status = tcp.Connect(host, port);
        // A connect that failed may still complete in non-blocking use: the object is a client now.
        SocketUserdata.SetClass(lua, 1, tcp, SocketClass.TcpClient);
        return status.IsDone ? Results.One(lua) : Results.Failure(lua, status.Text);
    }

    private static int Close(KeraLua.Lua lua)
    {
        Any(lua).Close();
        return Results.One(lua);
    }

    private static int Dirty(KeraLua.Lua lua)
    {
        // True while bytes already read from the OS wait in the buffer; polling the socket alone
        // would not reveal them.
        lua.PushBoolean(Any(lua).Dirty);
        return 1;
    }

    private static int GetFamily(KeraLua.Lua lua)
    {
        // Every family except IPv6 is reported as "inet4", an unspecified one included.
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
        var tcp = Any(lua);
        // The cast drops a fraction, so 7.9 becomes 7.
        Results.SetDescriptor(tcp, (long)LuaArgs.CheckNumber(lua, 2));
        return 0;
    }

    private static int GetOption(KeraLua.Lua lua) => SocketOptions.Get(lua, Any(lua));

    private static int SetOption(KeraLua.Lua lua) => SocketOptions.Set(lua, Any(lua));

    private static int Name(KeraLua.Lua lua, bool peer)
    {
        var tcp = Any(lua);
        string? error = tcp.Name(peer, out var endpoint);
        // The endpoint is used only when there is no error, which is what the null-forgiving mark
        // relies on.
        return error is null ? Results.Address(lua, endpoint!, tcp.Family) : Results.Failure(lua, error);
    }

    private static int GetStats(KeraLua.Lua lua)
    {
        var client = Of(lua, SocketClass.TcpClient);
        // Received counts bytes taken out of the buffer, not those still waiting in it. The order
        // matches the arguments of setstats.
        lua.PushNumber(client.Received);
        lua.PushNumber(client.Sent);
        lua.PushNumber(client.Age);
        return 3;
    }

    private static int SetStats(KeraLua.Lua lua)
    {
        var client = Of(lua, SocketClass.TcpClient);
        // An omitted count keeps its current value; a given one loses its fraction, so 10.9
        // becomes 10.
        client.Received = Math.Truncate(LuaArgs.OptNumber(lua, 2, client.Received));
        client.Sent = Math.Truncate(LuaArgs.OptNumber(lua, 3, client.Sent));
        // Setting the age moves the birthday back, so the age keeps growing from the given value.
        if (lua.IsNumber(4)) client.Age = lua.ToNumber(4);
        return Results.One(lua);
    }

    private static int GetTimeout(KeraLua.Lua lua) => Results.GetTimeout(lua, ref Any(lua).Timeout);

    /// <summary>
    /// Passed by reference because the timeout is a struct: a copy would lose the new values.
    /// </summary>
    private static int SetTimeout(KeraLua.Lua lua) => Results.SetTimeout(lua, ref Any(lua).Timeout);

    private static int Listen(KeraLua.Lua lua)
    {
        var master = Of(lua, SocketClass.TcpMaster);
        // Clamped before the cast, since a double outside the int range has no dependable int
        // value; 1e10 becomes 2147483647.
        int backlog = (int)Math.Clamp(LuaArgs.OptNumber(lua, 2, 32), int.MinValue, int.MaxValue);
        var status = master.Listen(backlog);
        if (!status.IsDone) return Results.Failure(lua, status.Text);
        // Reached only on success, so a master whose listen failed stays a master and can try
        // again.
        SocketUserdata.SetClass(lua, 1, master, SocketClass.TcpServer);
        return Results.One(lua);
    }

    private static int Shutdown(KeraLua.Lua lua)
    {
        var client = Of(lua, SocketClass.TcpClient);
        int how = LuaArgs.CheckOption(lua, 2, "both", ShutdownModes);
        try
        {
            client.Socket?.Shutdown(how switch { 0 => SocketShutdown.Receive, 1 => SocketShutdown.Send, _ => SocketShutdown.Both });
        }
        catch (SocketException) { }
        // Reports success even when the socket is already closed or the OS refused the shutdown.
        return Results.One(lua);
    }

    /// <summary>
    /// <c>receive([pattern [, prefix]])</c>: data, nil, nil — or nil, error, partial; with the debug
    /// flag (upvalue 1) one more result, the seconds the call took.
    /// </summary>
    private static int Receive(KeraLua.Lua lua)
    {
        var client = Of(lua, SocketClass.TcpClient);
        var output = ByteBuilder.Shared();
        // The prefix goes in first, so it leads both the full and the partial result.
        if (!lua.IsNoneOrNil(3)) output.Append(LuaArgs.CheckBytes(lua, 3));
        client.Timeout.MarkStart();
        IoStatus status;
        // Lua also counts numeric strings as numbers, so "10" is a byte count, not a pattern.
        if (lua.IsNumber(2))
        {
            double n = lua.ToNumber(2);
            // Written as a negation so that NaN is refused along with negative numbers.
            if (!(n >= 0)) throw LuaArgs.ArgError(lua, 2, "invalid receive pattern");
            long wanted = n >= long.MaxValue ? long.MaxValue : (long)n;
            int prefix = output.Length;
            // The prefix counts towards the total: receive(10, "abcd") reads 6 more bytes. A
            // prefix that is long enough is returned whole without reading. With no prefix, even a
            // count of 0 goes through one buffer fill, so a closed connection or timeout still
            // shows.
            status = prefix == 0 || wanted > prefix ? client.ReceiveCount(wanted - prefix, output) : IoStatus.Done;
        }
        else
        {
            var pattern = lua.IsNoneOrNil(2) ? "*l"u8 : LuaArgs.CheckBytes(lua, 2);
            // Only the first two bytes are compared, so "*line" works like "*l".
            if (pattern.Length >= 2 && pattern[0] == '*' && pattern[1] == 'l') status = client.ReceiveLine(output);
            else if (pattern.Length >= 2 && pattern[0] == '*' && pattern[1] == 'a') status = client.ReceiveAll(output);
            else throw LuaArgs.ArgError(lua, 2, "invalid receive pattern");
        }
        if (status.IsDone)
        {
            LuaNative.PushBytes(lua, output.Span);
            lua.PushNil();
            lua.PushNil();
        }
        else
        {
            lua.PushNil();
            Results.PushText(lua, status.Text);
            // Holds the prefix plus what arrived before the failure; passing it back as the next
            // prefix resumes the read.
            LuaNative.PushBytes(lua, output.Span);
        }
        return Results.WithElapsed(lua, client.Timeout, 3);
    }

    /// <summary><c>send(data [, i [, j]])</c>: last index, nil, nil — or nil, error, last index.</summary>
    private static int Send(KeraLua.Lua lua)
    {
        var client = Of(lua, SocketClass.TcpClient);
        var data = LuaArgs.CheckBytes(lua, 2);
        long size = data.Length;
        long start = Results.ToLong(LuaArgs.OptNumber(lua, 3, 1));
        long end = Results.ToLong(LuaArgs.OptNumber(lua, 4, -1));
        client.Timeout.MarkStart();
        // Negative indices count from the end: with 10 bytes, -3 becomes 8 and -1 becomes 10. This
        // must precede the clamping, which would otherwise turn a negative start into 1.
        if (start < 0) start = size + start + 1;
        if (end < 0) end = size + end + 1;
        if (start < 1) start = 1;
        if (end > size) end = size;
        long sent = 0;
        var status = IoStatus.Done;
        // Turns the 1-based inclusive range into offset and length: 3 to 7 becomes offset 2,
        // length 5. An empty range sends nothing and succeeds. The clamped bounds lie within the
        // data, so the casts fit.
        if (start <= end) status = client.Send(data.Slice((int)(start - 1), (int)(end - start + 1)), out sent);
        if (status.IsDone)
        {
            lua.PushNumber(sent + start - 1);
            lua.PushNil();
            lua.PushNil();
        }
        else
        {
            lua.PushNil();
            Results.PushText(lua, status.Text);
            // Index of the last byte sent, not a count: starting at 3 with 2 bytes sent gives 4,
            // so the script resumes at 5.
            lua.PushNumber(sent + start - 1);
        }
        return Results.WithElapsed(lua, client.Timeout, 3);
    }
}
