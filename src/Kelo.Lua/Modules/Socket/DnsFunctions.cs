/*
 * Answers name and address queries from scripts, using the platform's Dns class for host entries
 * and the module's Resolver for address and service lists. HostLookup serves both toip and
 * tohostname, which differ only in the first value pushed. Lookups that can fail as a whole run
 * before anything is pushed, so Results.Failure starts from a stack holding just the arguments.
 * The calls are synchronous and block the calling thread while the resolver works.
 */
using System.Net;
using System.Net.Sockets;
using KeraLua;

namespace Kelo.Lua.Modules.Socket;

/// <summary><c>socket.dns</c>: toip, tohostname, getaddrinfo, getnameinfo, gethostname.</summary>
internal static class DnsFunctions
{
    /// <summary>
    /// Held in static fields so the delegates outlive the native function pointers Lua keeps to
    /// them.
    /// </summary>
    private static readonly LuaFunction ToIpFn = SocketFunction.Wrap(l => HostLookup(l, wantName: false));
    private static readonly LuaFunction ToHostNameFn = SocketFunction.Wrap(l => HostLookup(l, wantName: true));
    private static readonly LuaFunction GetAddrInfoFn = SocketFunction.Wrap(GetAddrInfo);
    private static readonly LuaFunction GetNameInfoFn = SocketFunction.Wrap(GetNameInfo);
    private static readonly LuaFunction GetHostNameFn = SocketFunction.Wrap(GetHostName);

    /// <summary>
    /// Has to follow the delegate fields, because static initializers run from top to bottom.
    /// </summary>
    public static readonly (string Name, LuaFunction Function)[] All =
    {
        ("toip", ToIpFn), ("tohostname", ToHostNameFn), ("getaddrinfo", GetAddrInfoFn),
        ("getnameinfo", GetNameInfoFn), ("gethostname", GetHostNameFn),
    };

    /// <summary>
    /// IPv4 host lookup: a dotted address is looked up in reverse, anything else forward. Pushes the
    /// first address (or the name) and <c>{name, alias, ip}</c>, or nil plus the error.
    /// </summary>
    private static int HostLookup(KeraLua.Lua lua, bool wantName)
    {
        string address = LuaArgs.CheckString(lua, 1);
        IPHostEntry entry;
        List<IPAddress> addresses;
        try
        {
            // TryParse also accepts short forms such as "127.1", which it reads as 127.0.0.1.
            // Requiring three dots sends those down the forward path, and only a full dotted
            // address is looked up in reverse.
            if (IPAddress.TryParse(address, out var literal) && literal.AddressFamily == AddressFamily.InterNetwork
                && address.Count(c => c == '.') == 3)
            {
                entry = Dns.GetHostEntry(literal);
                // The reverse path reports just the address that was asked for, not the other
                // addresses in the entry.
                addresses = new List<IPAddress> { literal };
            }
            else
            {
                // Dns.GetHostEntry takes an empty name to mean the local machine, so it is refused
                // before the call.
                if (address.Length == 0) return Results.Failure(lua, "host not found");
                entry = Dns.GetHostEntry(address, AddressFamily.InterNetwork);
                addresses = entry.AddressList.Where(a => a.AddressFamily == AddressFamily.InterNetwork).ToList();
            }
        }
        catch (SocketException e)
        {
            return Results.Failure(lua, HostError(e.SocketErrorCode));
        }
        catch (ArgumentException)
        {
            return Results.Failure(lua, "host not found");
        }
        // Protects addresses[0] below when the entry holds no IPv4 address.
        if (addresses.Count == 0) return Results.Failure(lua, "host not found");
        if (wantName) lua.PushString(entry.HostName);
        else lua.PushString(addresses[0].ToString());
        // Each SetField pops the value on top and stores it in the table beneath, so the record is
        // back on top after every field.
        lua.CreateTable(0, 3);
        lua.PushString(entry.HostName);
        lua.SetField(-2, "name");
        lua.CreateTable(entry.Aliases.Length, 0);
        for (int i = 0; i < entry.Aliases.Length; i++)
        {
            lua.PushString(entry.Aliases[i]);
            lua.RawSetInteger(-2, i + 1);
        }
        lua.SetField(-2, "alias");
        lua.CreateTable(addresses.Count, 0);
        for (int i = 0; i < addresses.Count; i++)
        {
            lua.PushString(addresses[i].ToString());
            lua.RawSetInteger(-2, i + 1);
        }
        lua.SetField(-2, "ip");
        return 2;
    }

    /// <summary>
    /// Only these three codes have their own text; the rest, HostNotFound included, share the
    /// default.
    /// </summary>
    private static string HostError(SocketError error) => error switch
    {
        SocketError.TryAgain => "Host name lookup failure",
        SocketError.NoRecovery => "Unknown server error",
        SocketError.NoData => "No address associated with name",
        _ => "host not found",
    };

    /// <summary><c>getaddrinfo(host)</c>: <c>{ {family = "inet", addr = "127.0.0.1"}, ... }</c>.</summary>
    private static int GetAddrInfo(KeraLua.Lua lua)
    {
        // The family is left unspecified, so the list can mix IPv4 and IPv6 entries, kept in the
        // resolver's order.
        string host = LuaArgs.CheckString(lua, 1);
        var error = Resolver.Resolve(host, null, AddressFamily.Unspecified, passive: false, datagram: false,
            numericOnly: false, out var endpoints);
        if (error != ResolveError.None) return Results.Failure(lua, Resolver.Text(error));
        lua.CreateTable(endpoints.Count, 0);
        for (int i = 0; i < endpoints.Count; i++)
        {
            lua.CreateTable(0, 2);
            lua.PushString(Resolver.FamilyName(endpoints[i].AddressFamily));
            lua.SetField(-2, "family");
            lua.PushString(endpoints[i].Address.ToString());
            lua.SetField(-2, "addr");
            lua.RawSetInteger(-2, i + 1);
        }
        return 1;
    }

    /// <summary>
    /// <c>getnameinfo(host, serv)</c>: the names of every address of <c>host</c> and the service name
    /// of <c>serv</c> ("http" for "80").
    /// </summary>
    private static int GetNameInfo(KeraLua.Lua lua)
    {
        string? host = LuaArgs.OptString(lua, 1, null);
        string? service = LuaArgs.OptString(lua, 2, null);
        // Having neither argument is a misuse and is raised, unlike a failed lookup, which is
        // returned as a result.
        if (host is null && service is null) throw new LuaRaiseException("host and serv cannot be both nil");
        var error = Resolver.Resolve(host, service, AddressFamily.Unspecified, passive: false, datagram: false,
            numericOnly: false, out var endpoints);
        if (error != ResolveError.None) return Results.Failure(lua, Resolver.Text(error));
        // The table is pushed even without a host, so that getnameinfo(nil, "80") returns an empty
        // table first and the service name second.
        lua.CreateTable(host is null ? 0 : endpoints.Count, 0);
        string serviceName = "";
        for (int i = 0; i < endpoints.Count; i++)
        {
            if (host is not null)
            {
                lua.PushString(ReverseName(endpoints[i].Address));
                lua.RawSetInteger(-2, i + 1);
            }
            // Runs for each endpoint and the last one wins. A port with no known tcp name falls
            // back to its number, so 50000 could come back as "50000".
            if (service is not null)
                serviceName = ServiceNames.NameOf(endpoints[i].Port, "tcp") ?? endpoints[i].Port.ToString();
        }
        if (service is null) return 1;
        lua.PushString(serviceName);
        return 2;
    }

    /// <summary>
    /// An address without a reverse entry yields its numeric text, so one failed lookup does not
    /// spoil the whole list. Each address costs a separate lookup.
    /// </summary>
    private static string ReverseName(IPAddress address)
    {
        try
        {
            return Dns.GetHostEntry(address).HostName;
        }
        catch (SocketException)
        {
            return address.ToString();
        }
    }

    /// <summary>
    /// Takes no arguments and gives the local machine's name, or a failure carrying the exception's
    /// message.
    /// </summary>
    private static int GetHostName(KeraLua.Lua lua)
    {
        try
        {
            lua.PushString(Dns.GetHostName());
            return 1;
        }
        catch (SocketException e)
        {
            return Results.Failure(lua, e.Message);
        }
    }
}
