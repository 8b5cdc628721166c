using System.Net;
using System.Net.Sockets;

namespace Kelo.Lua.Modules.Socket;

/// <summary>Why a name could not be resolved, in the resolver's own terms.</summary>
internal enum ResolveError
{
    None,
    Again,
    Fail,
    Family,
    AddressFamily,
    NoName,
    NoData,
    Service,
    Memory,
}

/// <summary>
/// Host and service resolution with the behaviour of getaddrinfo as the socket library uses it:
/// numeric addresses first, <c>"*"</c> or no host for passive binds, service names from the system's
/// services file, results in the resolver's order.
/// </summary>
internal static class Resolver
{
    /// <summary>
    /// Resolves <paramref name="host"/> and <paramref name="service"/> to endpoints of
    /// <paramref name="family"/> (Unspecified for any). A null host means the any-addresses with
    /// <paramref name="passive"/>, the loopback ones without; <paramref name="numericOnly"/> accepts
    /// numeric addresses and ports only (no lookups).
    /// </summary>
    public static ResolveError Resolve(string? host, string? service, AddressFamily family, bool passive,
        bool datagram, bool numericOnly, out List<IPEndPoint> endpoints)
    {
        endpoints = new List<IPEndPoint>();
        var error = ResolvePort(service, datagram, numericOnly, out int port);
        if (error != ResolveError.None) return error;

        if (host is null)
        {
            if (!passive)
            {
                AddIf(endpoints, IPAddress.Loopback, port, family);
                AddIf(endpoints, IPAddress.IPv6Loopback, port, family);
            }
            else
            {
                AddIf(endpoints, IPAddress.Any, port, family);
                AddIf(endpoints, IPAddress.IPv6Any, port, family);
            }
            return ResolveError.None;
        }
        if (host.Length == 0) return ResolveError.NoName;
        if (IPAddress.TryParse(host, out var literal) && IsLiteral(host, literal))
        {
            // As getaddrinfo: a literal of the other family is "address family for hostname not supported".
            if (family != AddressFamily.Unspecified && family != literal.AddressFamily)
                return ResolveError.AddressFamily;
            endpoints.Add(new IPEndPoint(literal, port));
            return ResolveError.None;
        }
        if (numericOnly) return ResolveError.NoName;
        try
        {
            foreach (var address in Dns.GetHostAddresses(host, family))
                if (address.AddressFamily is AddressFamily.InterNetwork or AddressFamily.InterNetworkV6)
                    endpoints.Add(new IPEndPoint(address, port));
        }
        catch (SocketException e)
        {
            return e.SocketErrorCode switch
            {
                SocketError.TryAgain => ResolveError.Again,
                SocketError.NoRecovery => ResolveError.Fail,
                SocketError.NoData => ResolveError.NoData,
                SocketError.AddressFamilyNotSupported => ResolveError.Family,
                _ => ResolveError.NoName,
            };
        }
        catch (ArgumentException)
        {
            return ResolveError.NoName;
        }
        return endpoints.Count == 0 ? ResolveError.NoData : ResolveError.None;
    }

    /// <summary>The resolver error texts connect, bind and the dns functions report.</summary>
    public static string Text(ResolveError error) => error switch
    {
        ResolveError.Again => "temporary failure in name resolution",
        ResolveError.Fail => "non-recoverable failure in name resolution",
        ResolveError.Family => "ai_family not supported",
        ResolveError.Memory => "memory allocation failure",
        ResolveError.NoName => "host or service not provided, or not known",
        ResolveError.Service => "service not supported for socket type",
        _ => SystemText(error),
    };

    /// <summary>The system resolver's own texts, which <c>sendto</c> reports unchanged.</summary>
    public static string SystemText(ResolveError error) => error switch
    {
        ResolveError.Again => "Temporary failure in name resolution",
        ResolveError.Fail => "Non-recoverable failure in name resolution",
        ResolveError.Family => "ai_family not supported",
        ResolveError.AddressFamily => "Address family for hostname not supported",
        ResolveError.NoName => "Name or service not known",
        ResolveError.NoData => "No address associated with hostname",
        ResolveError.Service => "Servname not supported for ai_socktype",
        ResolveError.Memory => "Memory allocation failure",
        _ => "Unknown error",
    };

    private static ResolveError ResolvePort(string? service, bool datagram, bool numericOnly, out int port)
    {
        port = 0;
        if (string.IsNullOrEmpty(service)) return ResolveError.None;
        if (TryParseNumber(service, out int number))
        {
            // A number that does not fit an int as a C cast would keep it (negatives, overflow) is
            // an unknown service; the rest keep their low 16 bits, as the port field does.
            if (number < 0) return ResolveError.Service;
            port = number & 0xFFFF;
            return ResolveError.None;
        }
        if (numericOnly) return ResolveError.NoName;
        int? known = ServiceNames.PortOf(service, datagram ? "udp" : "tcp");
        if (known is null) return ResolveError.Service;
        port = known.Value;
        return ResolveError.None;
    }

    /// <summary>
    /// A service written as a number the way strtoul reads one (leading white space, a sign, decimal
    /// digits, nothing after them), cut to an int as the resolver stores it.
    /// </summary>
    private static bool TryParseNumber(string text, out int number)
    {
        number = 0;
        int i = 0;
        while (i < text.Length && text[i] is ' ' or '\t' or '\n' or '\v' or '\f' or '\r') i++;
        bool negative = false;
        if (i < text.Length && text[i] is '+' or '-') negative = text[i++] == '-';
        int start = i;
        ulong value = 0;
        bool overflow = false;
        for (; i < text.Length && char.IsAsciiDigit(text[i]); i++)
        {
            ulong digit = (ulong)(text[i] - '0');
            if (value > (ulong.MaxValue - digit) / 10) overflow = true;
            else value = value * 10 + digit;
        }
        if (i == start || i != text.Length) return false;
        if (overflow) value = ulong.MaxValue;
        else if (negative) value = unchecked(0 - value);
        number = unchecked((int)value);
        return true;
    }

    /// <summary>
    /// Whether <paramref name="host"/> is written as an address (the forms inet_aton and inet_pton
    /// take) rather than a name that happens to parse.
    /// </summary>
    private static bool IsLiteral(string host, IPAddress address) =>
        address.AddressFamily == AddressFamily.InterNetworkV6 ? host.Contains(':') : host.All(c => char.IsAsciiDigit(c) || c == '.' || c == 'x' || c == 'X' || char.IsAsciiHexDigit(c));

    private static void AddIf(List<IPEndPoint> list, IPAddress address, int port, AddressFamily family)
    {
        if (family == AddressFamily.Unspecified || family == address.AddressFamily)
            list.Add(new IPEndPoint(address, port));
    }

    /// <summary>"inet", "inet6" and so on, as scripts see address families.</summary>
    public static string FamilyName(AddressFamily family) => family switch
    {
        AddressFamily.InterNetwork => "inet",
        AddressFamily.InterNetworkV6 => "inet6",
        AddressFamily.Unspecified => "unspec",
        _ => "unknown",
    };
}
