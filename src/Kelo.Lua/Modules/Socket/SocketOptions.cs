/*
 * Maps option names to table entries and moves their values between Lua and the OS socket. Set and
 * Get pick the list for TCP or UDP, look the name up with Find, and branch on the entry's Kind to
 * a helper that checks the Lua value and applies it. Integer and boolean options use raw level and
 * id pairs on Linux and the runtime's names elsewhere, while linger and group membership go
 * through the runtime's own types on every system. Bad names and arguments are thrown as
 * exceptions; a missing socket or an OS refusal becomes nil plus a fixed text.
 */
using System.Net;
using System.Net.Sockets;
using KeraLua;

namespace Kelo.Lua.Modules.Socket;

/// <summary>
/// <c>setoption</c> and <c>getoption</c>. On Linux every option goes to the OS as the raw
/// level/name pair, so reuse options mean exactly what they mean in C; elsewhere the runtime's own
/// option names stand in where they exist.
/// </summary>
internal static class SocketOptions
{
    /// <summary>
    /// Decides which Lua value an option takes and which helper handles it. Membership names its
    /// interface by IPv4 address, Membership6 by index.
    /// </summary>
    private enum Kind { Bool, Int, Linger, Device, MulticastIf, Membership, Membership6 }

    /// <summary>
    /// Level and Id are the raw pair used on Linux. The managed pair serves other systems, and a
    /// null there means the runtime has no name for the option. Join tells adding a membership from
    /// dropping it. Being a record, it compares by value, Name included, so an entry copied under
    /// another name is a different option.
    /// </summary>
    private sealed record Option(string Name, Kind Kind, int Level, int Id,
        SocketOptionLevel? ManagedLevel = null, SocketOptionName? ManagedName = null, bool Join = true);

    /// <summary>
    /// At most one of the two flags is true. With both false, as on Windows, only the managed names
    /// are used.
    /// </summary>
    private static readonly bool Linux = OperatingSystem.IsLinux() || OperatingSystem.IsAndroid();
    private static readonly bool Bsd = OperatingSystem.IsMacOS() || OperatingSystem.IsIOS() || OperatingSystem.IsFreeBSD();

    /// <summary>
    /// Linux numbering. The BSD branches write their own level and option numbers instead of these.
    /// </summary>
    private const int SolSocket = 1, IpProtoIp = 0, IpProtoTcp = 6, IpProtoIpv6 = 41;
    private const int SoReuseAddr = 2, SoReusePort = 15;

    /// <summary>
    /// Sets the managed level only when there is a managed name, as the three helpers below do too.
    /// SetInt and TryGetInt rely on that: they check the name alone and then read the level.
    /// </summary>
    private static Option Sock(string name, Kind kind, int id, SocketOptionName? managed) =>
        new(name, kind, SolSocket, id, managed is null ? null : SocketOptionLevel.Socket, managed);

    private static Option Tcp(string name, int id, SocketOptionName? managed, Kind kind = Kind.Int) =>
        new(name, kind, IpProtoTcp, id, managed is null ? null : SocketOptionLevel.Tcp, managed);

    private static Option Ip(string name, Kind kind, int id, SocketOptionName? managed) =>
        new(name, kind, IpProtoIp, id, managed is null ? null : SocketOptionLevel.IP, managed);

    private static Option Ip6(string name, Kind kind, int id, SocketOptionName? managed) =>
        new(name, kind, IpProtoIpv6, id, managed is null ? null : SocketOptionLevel.IPv6, managed);

    private static readonly Option KeepAlive = Sock("keepalive", Kind.Bool, 9, SocketOptionName.KeepAlive);
    private static readonly Option ReuseAddr = Sock("reuseaddr", Kind.Bool, SoReuseAddr, SocketOptionName.ReuseAddress);
    /// <summary>
    /// Has no managed name, yet works on the BSD family too, because SetInt and TryGetInt single
    /// this entry out there. On other systems besides Linux it reports failure.
    /// </summary>
    private static readonly Option ReusePort = Sock("reuseport", Kind.Bool, SoReusePort, null);
    private static readonly Option NoDelay = Tcp("tcp-nodelay", 1, SocketOptionName.NoDelay, Kind.Bool);
    private static readonly Option KeepIdle = Tcp("tcp-keepidle", 4, SocketOptionName.TcpKeepAliveTime);
    private static readonly Option KeepIntvl = Tcp("tcp-keepintvl", 5, SocketOptionName.TcpKeepAliveInterval);
    private static readonly Option KeepCnt = Tcp("tcp-keepcnt", 6, SocketOptionName.TcpKeepAliveRetryCount);
    /// <summary>
    /// Without a managed name, this option and the two fast-open ones can be set on Linux only;
    /// elsewhere SetInt returns false.
    /// </summary>
    private static readonly Option DeferAccept = Tcp("tcp-defer-accept", 9, null);
    private static readonly Option FastOpen = Tcp("tcp-fastopen", 23, null);
    private static readonly Option FastOpenConnect = Tcp("tcp-fastopen-connect", 30, null);
    private static readonly Option Linger = Sock("linger", Kind.Linger, 13, SocketOptionName.Linger);
    private static readonly Option V6Only = Ip6("ipv6-v6only", Kind.Bool, 26, SocketOptionName.IPv6Only);
    private static readonly Option RecvBuf = Sock("recv-buffer-size", Kind.Int, 8, SocketOptionName.ReceiveBuffer);
    private static readonly Option SendBuf = Sock("send-buffer-size", Kind.Int, 7, SocketOptionName.SendBuffer);
    private static readonly Option BindToDevice = Sock("bindtodevice", Kind.Device, 25, null);
    private static readonly Option DontRoute = Sock("dontroute", Kind.Bool, 5, SocketOptionName.DontRoute);
    private static readonly Option Broadcast = Sock("broadcast", Kind.Bool, 6, SocketOptionName.Broadcast);
    private static readonly Option MulticastIf = Ip("ip-multicast-if", Kind.MulticastIf, 32, SocketOptionName.MulticastInterface);
    private static readonly Option MulticastTtl = Ip("ip-multicast-ttl", Kind.Int, 33, SocketOptionName.MulticastTimeToLive);
    private static readonly Option MulticastLoop = Ip("ip-multicast-loop", Kind.Bool, 34, SocketOptionName.MulticastLoopback);
    private static readonly Option AddMembership = Ip("ip-add-membership", Kind.Membership, 35, SocketOptionName.AddMembership);
    /// <summary>
    /// Join is what separates this from the add entry: SetMembership chooses the runtime's option
    /// name by it, not by Id.
    /// </summary>
    private static readonly Option DropMembership = Ip("ip-drop-membership", Kind.Membership, 36, SocketOptionName.DropMembership) with { Join = false };
    private static readonly Option UnicastHops = Ip6("ipv6-unicast-hops", Kind.Int, 16, SocketOptionName.HopLimit);
    private static readonly Option MulticastLoop6 = Ip6("ipv6-multicast-loop", Kind.Bool, 19, SocketOptionName.MulticastLoopback);
    private static readonly Option AddMembership6 = Ip6("ipv6-add-membership", Kind.Membership6, 20, SocketOptionName.AddMembership);
    private static readonly Option DropMembership6 = Ip6("ipv6-drop-membership", Kind.Membership6, 21, SocketOptionName.DropMembership) with { Join = false };

    // The multicast hop names reach the unicast hop option, as the library wires them.
    private static readonly Option MulticastHops = UnicastHops with { Name = "ipv6-multicast-hops" };

    /// <summary>
    /// The lists must stay below the entries they name. Static fields are initialized in textual
    /// order, so a list placed higher would capture nulls.
    /// </summary>
    private static readonly Option[] TcpSet =
    {
        KeepAlive, ReuseAddr, ReusePort, NoDelay, KeepIdle, KeepCnt, KeepIntvl, DeferAccept, FastOpen,
        FastOpenConnect, Linger, V6Only, RecvBuf, SendBuf, BindToDevice,
    };

    /// <summary>
    /// Shorter than TcpSet: deferred accept, both fast-open options and ipv6-v6only can be set but
    /// not read, and asking for them raises the unsupported option error.
    /// </summary>
    private static readonly Option[] TcpGet =
        { KeepAlive, ReuseAddr, ReusePort, NoDelay, KeepIdle, KeepCnt, KeepIntvl, Linger, RecvBuf, SendBuf, BindToDevice };

    private static readonly Option[] UdpSet =
    {
        DontRoute, Broadcast, ReuseAddr, ReusePort, MulticastIf, MulticastTtl, MulticastLoop, AddMembership,
        DropMembership, UnicastHops, MulticastHops, MulticastLoop6, AddMembership6, DropMembership6, V6Only,
        RecvBuf, SendBuf,
    };

    /// <summary>
    /// Leaves out the multicast TTL and the four membership options, which can only be set.
    /// </summary>
    private static readonly Option[] UdpGet =
    {
        DontRoute, Broadcast, ReuseAddr, ReusePort, MulticastIf, MulticastLoop, UnicastHops, MulticastHops,
        MulticastLoop6, V6Only, RecvBuf, SendBuf,
    };

    /// <summary>
    /// Scripts get this fixed text whatever the OS reason was; the helpers reduce the exception to
    /// false.
    /// </summary>
    private const string SetFailed = "setsockopt failed";
    private const string GetFailed = "getsockopt failed";

    /// <summary><c>obj:setoption(name, value)</c>: pushes 1 or nil plus the error. Stack: [-0, +1|2].</summary>
    public static int Set(KeraLua.Lua lua, SocketObject obj)
    {
        // Argument 1 is the object itself, so the option name is at 2 and the value at 3.
        string name = LuaArgs.CheckString(lua, 2);
        var option = Find(lua, obj is TcpObject ? TcpSet : UdpSet, name);
        // The last arm stands for Membership6, so a new Kind needs its own arm or it would be
        // handled as an IPv6 membership. A fractional number is cut toward zero, 2.9 becoming 2.
        bool ok = option.Kind switch
        {
            Kind.Bool => SetInt(obj, option, CheckBoolean(lua, 3) ? 1 : 0),
            Kind.Int => SetInt(obj, option, (int)lua.ToNumber(3)),
            Kind.Linger => SetLinger(lua, obj, option),
            Kind.Device => SetDevice(lua, obj, option),
            Kind.MulticastIf => SetMulticastIf(lua, obj, option),
            Kind.Membership => SetMembership(lua, obj, option),
            _ => SetMembership6(lua, obj, option),
        };
        // Remembered only after the OS took the value, because SocketObject.BindOnce later passes
        // it to RestoreReuseAddress. Argument 3 is still in place, as the helpers work above it.
        if (ok && option == ReuseAddr) obj.ReuseAddress = lua.ToBoolean(3);
        return ok ? PushOne(lua) : PushFailure(lua, SetFailed);
    }

    /// <summary><c>obj:getoption(name)</c>: pushes the value or nil plus the error.</summary>
    public static int Get(KeraLua.Lua lua, SocketObject obj)
    {
        string name = LuaArgs.CheckString(lua, 2);
        // Handled before the lookup because no list contains this name; it works for TCP and UDP
        // alike.
        if (name == "error") return GetError(lua, obj);
        var option = Find(lua, obj is TcpObject ? TcpGet : UdpGet, name);
        var socket = obj.Socket;
        // Comes after Find, so an unknown name raises an error even on an object without a socket.
        if (socket is null) return PushFailure(lua, GetFailed);
        try
        {
            switch (option.Kind)
            {
                case Kind.Bool:
                    if (!TryGetInt(socket, option, out int flag)) return PushFailure(lua, GetFailed);
                    lua.PushBoolean(flag != 0);
                    return 1;
                case Kind.Int:
                    if (!TryGetInt(socket, option, out int value)) return PushFailure(lua, GetFailed);
                    lua.PushNumber(value);
                    return 1;
                case Kind.Linger:
                    // With no linger state to report, the script still gets a full table: on is
                    // false and timeout is 0.
                    var linger = socket.LingerState ?? new LingerOption(false, 0);
                    lua.CreateTable(0, 2);
                    lua.PushBoolean(linger.Enabled);
                    lua.SetField(-2, "on");
                    lua.PushInteger(linger.LingerTime);
                    lua.SetField(-2, "timeout");
                    return 1;
                case Kind.Device:
                    if (!Linux) return PushFailure(lua, GetFailed);
                    Span<byte> device = stackalloc byte[64];
                    int length = socket.GetRawSocketOption(option.Level, option.Id, device);
                    // The name ends at the first zero byte. Five bytes holding "eth0" and a zero
                    // give end 4 and push "eth0"; without a zero, the full returned length is
                    // pushed.
                    int end = device[..length].IndexOf((byte)0);
                    LuaNative.PushBytes(lua, device[..(end < 0 ? length : end)]);
                    return 1;
                // Only MulticastIf gets here, since neither list for reading holds a membership
                // option. The four address bytes are pushed as dotted text.
                default:
                    Span<byte> address = stackalloc byte[4];
                    if (Linux) socket.GetRawSocketOption(option.Level, option.Id, address);
                    else BitConverter.TryWriteBytes(address, (int)socket.GetSocketOption(SocketOptionLevel.IP, SocketOptionName.MulticastInterface)!);
                    lua.PushString(new IPAddress(address).ToString());
                    return 1;
            }
        }
        catch (Exception e) when (e is SocketException or PlatformNotSupportedException or ObjectDisposedException)
        {
            return PushFailure(lua, GetFailed);
        }
    }

    /// <summary>Sets SO_REUSEADDR (alone, without SO_REUSEPORT) to <paramref name="on"/>.</summary>
    public static void RestoreReuseAddress(System.Net.Sockets.Socket socket, bool on)
    {
        // Elsewhere the call does nothing, and the socket keeps the setting it has.
        if (!Linux && !Bsd) return;
        try
        {
            Span<byte> value = stackalloc byte[4];
            BitConverter.TryWriteBytes(value, on ? 1 : 0);
            // The BSD family numbers both the socket level and this option differently from Linux.
            socket.SetRawSocketOption(Bsd ? 0xffff : SolSocket, Bsd ? 4 : SoReuseAddr, value);
        }
        catch (SocketException) { }
    }

    /// <summary>
    /// Reads the socket's pending error, which the OS clears as it is read, so a second call
    /// normally finds none. No error gives a single nil; otherwise the result is the same text that
    /// failed calls report.
    /// </summary>
    private static int GetError(KeraLua.Lua lua, SocketObject obj)
    {
        if (obj.Socket is null) return PushFailure(lua, GetFailed);
        SocketError error;
        try
        {
            error = (SocketError)(int)obj.Socket.GetSocketOption(SocketOptionLevel.Socket, SocketOptionName.Error)!;
        }
        catch (SocketException)
        {
            return PushFailure(lua, GetFailed);
        }
        if (error == SocketError.Success) lua.PushNil();
        else lua.PushString(SocketErrorText.Of(error));
        return 1;
    }

    /// <summary>
    /// Returns the entry with exactly this name, case included, or throws an argument error for
    /// argument 2. The message shows at most the first 35 characters of the name.
    /// </summary>
    private static Option Find(KeraLua.Lua lua, Option[] options, string name)
    {
        foreach (var option in options)
            if (option.Name == name) return option;
        string shown = name.Length > 35 ? name[..35] : name;
        throw LuaArgs.ArgError(lua, 2, $"unsupported option `{shown}'");
    }

    /// <summary>
    /// Stricter than Lua's own truth test: 1, "true" or nil raises an argument error rather than
    /// being converted.
    /// </summary>
    private static bool CheckBoolean(KeraLua.Lua lua, int arg)
    {
        if (lua.Type(arg) != LuaType.Boolean)
            throw LuaArgs.ArgError(lua, arg, $"boolean expected, got {lua.TypeName(lua.Type(arg))}");
        return lua.ToBoolean(arg);
    }

    /// <summary>
    /// Applies an integer or boolean option, with booleans arriving as 1 or 0. Returns false when
    /// there is no socket, the system has no such option, or the OS refuses the value.
    /// </summary>
    private static bool SetInt(SocketObject obj, Option option, int value)
    {
        var socket = obj.Socket;
        if (socket is null) return false;
        try
        {
            // On the BSD family only reuseport takes the raw path; the rest go on to the managed
            // names below.
            if (Linux || (Bsd && option.ManagedName is null && option == ReusePort))
            {
                Span<byte> raw = stackalloc byte[4];
                // The OS expects a C int in the machine's own byte order, which is what
                // BitConverter writes.
                BitConverter.TryWriteBytes(raw, value);
                if (Bsd) socket.SetRawSocketOption(0xffff, 0x200, raw);
                else socket.SetRawSocketOption(option.Level, option.Id, raw);
                return true;
            }
            if (option.ManagedName is null) return false;
            socket.SetSocketOption(option.ManagedLevel!.Value, option.ManagedName.Value, value);
            return true;
        }
        catch (Exception e) when (e is SocketException or PlatformNotSupportedException or ObjectDisposedException)
        {
            return false;
        }
    }

    /// <summary>
    /// Reads the value along the same paths as SetInt, but lets OS errors escape as exceptions; Get
    /// catches them. False means only that this system has no name for the option.
    /// </summary>
    private static bool TryGetInt(System.Net.Sockets.Socket socket, Option option, out int value)
    {
        value = 0;
        if (Linux || (Bsd && option == ReusePort))
        {
            Span<byte> raw = stackalloc byte[4];
            int n = Bsd ? socket.GetRawSocketOption(0xffff, 0x200, raw) : socket.GetRawSocketOption(option.Level, option.Id, raw);
            // The OS may fill fewer than four bytes. Four are read as an int, one to three give
            // the first byte, and none gives 0.
            value = n >= 4 ? BitConverter.ToInt32(raw) : n > 0 ? raw[0] : 0;
            return true;
        }
        if (option.ManagedName is null) return false;
        value = Convert.ToInt32(socket.GetSocketOption(option.ManagedLevel!.Value, option.ManagedName.Value));
        return true;
    }

    /// <summary>
    /// Takes a table with a boolean "on" and a number "timeout" in seconds. Both fields are checked
    /// before the socket is looked at, so a malformed table raises an error even on a closed
    /// object.
    /// </summary>
    private static bool SetLinger(KeraLua.Lua lua, SocketObject obj, Option option)
    {
        if (lua.Type(3) != LuaType.Table) throw LuaArgs.TypeError(lua, 3, "table");
        lua.GetField(3, "on");
        if (lua.Type(-1) != LuaType.Boolean) throw LuaArgs.ArgError(lua, 3, "boolean 'on' field expected");
        bool on = lua.ToBoolean(-1);
        lua.GetField(3, "timeout");
        if (!lua.IsNumber(-1)) throw LuaArgs.ArgError(lua, 3, "number 'timeout' field expected");
        int seconds = (int)lua.ToNumber(-1);
        // Drops the two fetched fields. When a check throws instead, they may stay behind, because
        // SocketFunction.Wrap returns only the two values it leaves on top.
        lua.Pop(2);
        if (obj.Socket is null) return false;
        try
        {
            // The runtime's linger type is used on every system, so the entry's raw numbers play
            // no part here.
            obj.Socket.LingerState = new LingerOption(on, seconds);
            return true;
        }
        catch (Exception e) when (e is SocketException or ArgumentException or ObjectDisposedException)
        {
            return false;
        }
    }

    private static bool SetDevice(KeraLua.Lua lua, SocketObject obj, Option option)
    {
        // Raised as a script error rather than returned as nil plus text, unlike other options
        // this system lacks.
        if (!Linux) throw new LuaRaiseException("SO_BINDTODEVICE is not supported on this operating system");
        var name = LuaArgs.CheckBytes(lua, 3);
        if (obj.Socket is null) return false;
        try
        {
            obj.Socket.SetRawSocketOption(option.Level, option.Id, name);
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    /// <summary>
    /// Chooses the outgoing interface for IPv4 multicast by its address. "*" stands for the any
    /// address, which leaves the choice to the OS.
    /// </summary>
    private static bool SetMulticastIf(KeraLua.Lua lua, SocketObject obj, Option option)
    {
        string text = LuaArgs.CheckString(lua, 3);
        IPAddress? address = text == "*" ? IPAddress.Any : ParseIPv4(text);
        if (address is null) throw LuaArgs.ArgError(lua, 3, "ip expected");
        if (obj.Socket is null) return false;
        try
        {
            // GetAddressBytes yields network byte order, the layout the OS expects for an IPv4
            // address.
            if (Linux) obj.Socket.SetRawSocketOption(option.Level, option.Id, address.GetAddressBytes());
            else obj.Socket.SetSocketOption(SocketOptionLevel.IP, SocketOptionName.MulticastInterface, address.GetAddressBytes());
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    /// <summary>
    /// Joins or leaves an IPv4 group given as a table with "multiaddr" and "interface", both
    /// required strings in dotted form. "*" as the interface means the any address.
    /// </summary>
    private static bool SetMembership(KeraLua.Lua lua, SocketObject obj, Option option)
    {
        if (lua.Type(3) != LuaType.Table) throw LuaArgs.TypeError(lua, 3, "table");
        lua.GetField(3, "multiaddr");
        if (!lua.IsString(-1)) throw LuaArgs.ArgError(lua, 3, "string 'multiaddr' field expected");
        var group = ParseIPv4(lua.ToString(-1, false));
        if (group is null) throw LuaArgs.ArgError(lua, 3, "invalid 'multiaddr' ip address");
        lua.GetField(3, "interface");
        if (!lua.IsString(-1)) throw LuaArgs.ArgError(lua, 3, "string 'interface' field expected");
        string iface = lua.ToString(-1, false);
        var local = iface == "*" ? IPAddress.Any : ParseIPv4(iface);
        if (local is null) throw LuaArgs.ArgError(lua, 3, "invalid 'interface' ip address");
        lua.Pop(2);
        if (obj.Socket is null) return false;
        try
        {
            obj.Socket.SetSocketOption(SocketOptionLevel.IP,
                option.Join ? SocketOptionName.AddMembership : SocketOptionName.DropMembership,
                new MulticastOption(group, local));
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    /// <summary>
    /// The IPv6 form of SetMembership: "interface" is a numeric index here and may be left out.
    /// </summary>
    private static bool SetMembership6(KeraLua.Lua lua, SocketObject obj, Option option)
    {
        if (lua.Type(3) != LuaType.Table) throw LuaArgs.TypeError(lua, 3, "table");
        lua.GetField(3, "multiaddr");
        if (!lua.IsString(-1)) throw LuaArgs.ArgError(lua, 3, "string 'multiaddr' field expected");
        if (!IPAddress.TryParse(lua.ToString(-1, false), out var group) || group.AddressFamily != AddressFamily.InterNetworkV6)
            throw LuaArgs.ArgError(lua, 3, "invalid 'multiaddr' ip address");
        lua.GetField(3, "interface");
        // Index 0 names no particular interface, so with a nil field the OS picks one.
        long index = 0;
        if (!lua.IsNil(-1))
        {
            if (!lua.IsNumber(-1)) throw LuaArgs.ArgError(lua, 3, "number 'interface' field expected");
            index = (long)lua.ToNumber(-1);
        }
        lua.Pop(2);
        if (obj.Socket is null) return false;
        try
        {
            obj.Socket.SetSocketOption(SocketOptionLevel.IPv6,
                option.Join ? SocketOptionName.AddMembership : SocketOptionName.DropMembership,
                new IPv6MulticastOption(group, index));
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    /// <summary>
    /// Accepts only four dot-separated parts that each fit a byte, so "1.2.3" and a part of 256
    /// give null. IPAddress.TryParse would also take shortened forms.
    /// </summary>
    private static IPAddress? ParseIPv4(string text)
    {
        var parts = text.Split('.');
        if (parts.Length != 4) return null;
        var bytes = new byte[4];
        for (int i = 0; i < 4; i++)
            if (!byte.TryParse(parts[i], out bytes[i])) return null;
        return new IPAddress(bytes);
    }

    private static int PushOne(KeraLua.Lua lua)
    {
        lua.PushNumber(1);
        return 1;
    }

    /// <summary>
    /// Pushes the pair scripts test for, nil and then the text, and returns 2 as the number of
    /// results.
    /// </summary>
    private static int PushFailure(KeraLua.Lua lua, string text)
    {
        lua.PushNil();
        lua.PushString(text);
        return 2;
    }
}
