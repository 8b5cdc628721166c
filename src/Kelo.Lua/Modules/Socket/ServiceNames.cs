/*
 * Answers lookups between service names and ports from one in-memory list of name, port and
 * protocol entries. The first lookup makes the Lazy run Load, once per process, so later edits to
 * the system's file are not seen. Both lookups scan in file order, and the earliest match wins.
 */
namespace Kelo.Lua.Modules.Socket;

/// <summary>
/// Service names ("http", "smtp") and their ports, read once from the system's services file; a small
/// built-in list covers systems without one.
/// </summary>
internal static class ServiceNames
{
    private static readonly Lazy<List<(string Name, int Port, string Protocol)>> Entries = new(Load);

    /// <summary>
    /// The protocol must be passed in lower case: the comparison is exact, and Load lower-cases
    /// what it stores.
    /// </summary>
    public static int? PortOf(string name, string protocol)
    {
        foreach (var e in Entries.Value)
            if (e.Protocol == protocol && e.Name == name) return e.Port;
        return null;
    }

    /// <summary>The first name listed for <paramref name="port"/>, or null.</summary>
    public static string? NameOf(int port, string protocol)
    {
        foreach (var e in Entries.Value)
            if (e.Protocol == protocol && e.Port == port) return e.Name;
        return null;
    }

    private static List<(string, int, string)> Load()
    {
        var list = new List<(string, int, string)>();
        string path = OperatingSystem.IsWindows()
            ? Path.Combine(Environment.SystemDirectory, "drivers", "etc", "services")
            : "/etc/services";
        try
        {
            foreach (string raw in File.ReadLines(path))
            {
                string line = raw;
                int hash = line.IndexOf('#');
                if (hash >= 0) line = line[..hash];
                var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
                // Blank and comment-only lines end up with fewer than two fields here.
                if (parts.Length < 2) continue;
                var portProto = parts[1].Split('/');
                if (portProto.Length != 2 || !int.TryParse(portProto[0], out int port)) continue;
                string protocol = portProto[1].ToLowerInvariant();
                // Field 1 is the port, the others are the name and its aliases: "http 80/tcp www"
                // gives (http, 80, tcp) and (www, 80, tcp).
                for (int i = 0; i < parts.Length; i++)
                    if (i != 1) list.Add((parts[i], port, protocol));
            }
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        // Entries read before an I/O error are kept; the built-in list is used only when nothing
        // was read.
        if (list.Count == 0)
        {
            foreach (var (name, port) in new[] { ("ftp", 21), ("ssh", 22), ("telnet", 23), ("smtp", 25),
                         ("domain", 53), ("http", 80), ("pop3", 110), ("imap", 143), ("https", 443) })
            {
                list.Add((name, port, "tcp"));
                list.Add((name, port, "udp"));
            }
        }
        return list;
    }
}
