/*
 * Provides the constructors, clock, sleep and argument helper that scripts reach through the
 * socket core table. Each function is wrapped once into a delegate and listed with its Lua name in
 * All. A function reads its arguments by stack index, pushes its results and returns how many of
 * the topmost stack values are results. Constructors hand an object to Lua only after the socket
 * steps they perform have succeeded; otherwise they return through Results.Failure.
 */
using System.Net.Sockets;
using KeraLua;

namespace Kelo.Lua.Modules.Socket;

/// <summary>The functions of <c>socket.core</c> that are not methods: constructors, time, helpers.</summary>
internal static class CoreFunctions
{
    /// <summary>
    /// The delegates live in static fields because native Lua keeps only a function pointer, which
    /// does not stop the garbage collector from reclaiming a delegate.
    /// </summary>
    private static readonly LuaFunction GetTimeFn = SocketFunction.Wrap(GetTime);
    private static readonly LuaFunction SleepFn = SocketFunction.Wrap(Sleep);
    private static readonly LuaFunction SkipFn = SocketFunction.Wrap(Skip);
    private static readonly LuaFunction UnloadFn = SocketFunction.Wrap(_ => 0);
    private static readonly LuaFunction TcpFn = SocketFunction.Wrap(l => NewTcp(l, AddressFamily.Unspecified));
    private static readonly LuaFunction Tcp4Fn = SocketFunction.Wrap(l => NewTcp(l, AddressFamily.InterNetwork));
    private static readonly LuaFunction Tcp6Fn = SocketFunction.Wrap(l => NewTcp(l, AddressFamily.InterNetworkV6));
    private static readonly LuaFunction UdpFn = SocketFunction.Wrap(l => NewUdp(l, AddressFamily.Unspecified));
    private static readonly LuaFunction Udp4Fn = SocketFunction.Wrap(l => NewUdp(l, AddressFamily.InterNetwork));
    private static readonly LuaFunction Udp6Fn = SocketFunction.Wrap(l => NewUdp(l, AddressFamily.InterNetworkV6));
    private static readonly LuaFunction ConnectFn = SocketFunction.Wrap(Connect);

    /// <summary>
    /// The order matters: Connect turns the index of the chosen name into an address family, 1 for
    /// inet and 2 for inet6.
    /// </summary>
    private static readonly string[] Families = { "unspec", "inet", "inet6" };

    /// <summary>
    /// Must stay below the delegate fields: static initializers run in textual order, so an earlier
    /// table would capture nulls.
    /// </summary>
    public static readonly (string Name, LuaFunction Function)[] All =
    {
        ("gettime", GetTimeFn), ("sleep", SleepFn), ("skip", SkipFn), ("__unload", UnloadFn),
        ("tcp", TcpFn), ("tcp4", Tcp4Fn), ("tcp6", Tcp6Fn), ("udp", UdpFn), ("udp4", Udp4Fn),
        ("udp6", Udp6Fn), ("connect", ConnectFn),
    };

    /// <summary>Wall-clock seconds since the Unix epoch, with microseconds.</summary>
    private static int GetTime(KeraLua.Lua lua)
    {
        lua.PushNumber(WallClock());
        return 1;
    }

    /// <summary>
    /// Subtracts as whole ticks of 100 ns and only then divides, so 15,000,000 ticks after the
    /// epoch gives 1.5. It follows the system clock and can jump when that is set.
    /// </summary>
    public static double WallClock() =>
        (TimeProvider.System.GetUtcNow().UtcTicks - DateTimeOffset.UnixEpoch.UtcTicks) / (double)TimeSpan.TicksPerSecond;

    /// <summary><c>sleep(t)</c>: blocks the calling thread; negative returns at once.</summary>
    private static int Sleep(KeraLua.Lua lua)
    {
        double seconds = LuaArgs.CheckNumber(lua, 1);
        // Written as a negated comparison so that NaN returns at once, like zero and negative
        // values.
        if (!(seconds > 0)) return 0;
        // Capped first because TimeSpan.FromSeconds throws on infinity and on values beyond its
        // range.
        seconds = Math.Min(seconds, int.MaxValue);
        var left = TimeSpan.FromSeconds(seconds);
        // Thread.Sleep rejects spans above int.MaxValue milliseconds, about 24.8 days, so longer
        // waits are slept in pieces.
        var chunk = TimeSpan.FromMilliseconds(int.MaxValue - 1);
        while (left > TimeSpan.Zero)
        {
            var step = left < chunk ? left : chunk;
            Thread.Sleep(step);
            left -= step;
        }
        return 0;
    }

    /// <summary><c>skip(d, ...)</c>: the arguments after the first <c>d</c>.</summary>
    private static int Skip(KeraLua.Lua lua)
    {
        long amount = LuaArgs.CheckInteger(lua, 1);
        int top = lua.GetTop();
        // Nothing is pushed, since the wanted arguments already lie on top of the stack. For
        // skip(1, "a", "b") top is 3 and keep is 1, which returns "b". A negative amount makes
        // keep exceed the argument count, hence the cap at top.
        long keep = top - amount - 1;
        return keep < 0 ? 0 : (int)Math.Min(keep, top);
    }

    private static int NewTcp(KeraLua.Lua lua, AddressFamily family)
    {
        var tcp = new TcpObject(SocketClass.TcpMaster, family);
        // With no definite family nothing is created yet; Connect below likewise uses such an
        // object without calling Create.
        if (family != AddressFamily.Unspecified)
        {
            string? error = tcp.Create(family);
            if (error is not null) return Results.Failure(lua, error);
        }
        SocketUserdata.Push(lua, tcp);
        return 1;
    }

    private static int NewUdp(KeraLua.Lua lua, AddressFamily family)
    {
        var udp = new UdpObject(SocketClass.UdpUnconnected, family);
        if (family != AddressFamily.Unspecified)
        {
            string? error = udp.Create(family);
            if (error is not null) return Results.Failure(lua, error);
        }
        SocketUserdata.Push(lua, udp);
        return 1;
    }

    /// <summary>
    /// <c>connect(address, port [, locaddr [, locport [, family]]])</c>: a connected client, or nil
    /// plus the error. The family only restricts the local bind.
    /// </summary>
    private static int Connect(KeraLua.Lua lua)
    {
        string host = LuaArgs.CheckString(lua, 1);
        string port = LuaArgs.CheckString(lua, 2);
        string? localHost = LuaArgs.OptString(lua, 3, null);
        string localPort = LuaArgs.OptString(lua, 4, "0")!;
        int familyIndex = LuaArgs.CheckOption(lua, 5, "unspec", Families);
        var tcp = new TcpObject(SocketClass.TcpClient, AddressFamily.Unspecified);
        // Without a local address there is no bind, so a local port or family given alone has no
        // effect.
        if (localHost is not null)
        {
            tcp.Family = familyIndex switch
            {
                1 => AddressFamily.InterNetwork,
                2 => AddressFamily.InterNetworkV6,
                _ => AddressFamily.Unspecified,
            };
            string? bindError = tcp.Bind(localHost, localPort);
            if (bindError is not null)
            {
                // No userdata owns the socket yet, so it has to be closed here on failure, as
                // after a failed connect below.
                tcp.Close();
                return Results.Failure(lua, bindError);
            }
        }
        var status = tcp.Connect(host, port);
        if (!status.IsDone)
        {
            tcp.Close();
            return Results.Failure(lua, status.Text);
        }
        SocketUserdata.Push(lua, tcp);
        return 1;
    }
}
