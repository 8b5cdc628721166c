using System.Net;
using System.Net.Sockets;
using Kelo.Engine.Platform;
using Kelo.Framework.Logging;

namespace Kelo;

public static partial class Tools
{
    internal const string LookupFailedWarning = "GetIpAddress: the name lookup of '{0}' failed: {1}";

    /// <summary>True when the internet is reachable over a local-area network (Wi-Fi or cable).</summary>
    public static bool IsWifi() => AppInfo.InternetReachability == InternetReachability.ReachableViaLocalAreaNetwork;

    /// <summary>The first IPv4 address of the entry, in list order; none if it has none.</summary>
    public static IPAddress? GetIpAddressFromIpHostEntry(IPHostEntry ipHostEntry)
    {
        ArgumentNullException.ThrowIfNull(ipHostEntry);
        foreach (var address in ipHostEntry.AddressList ?? [])
        {
            if (address.AddressFamily == AddressFamily.InterNetwork)
            {
                return address;
            }
        }

        return null;
    }

    /// <summary>
    /// Resolves <paramref name="host"/> and calls <paramref name="callback"/> with its first address.
    /// An IP address literal is called back at once, before this returns. A name is looked up in the
    /// background and the callback runs later on the main thread: through the current world's posted work
    /// (at the start of a later frame's component phase), or, outside any world, when
    /// <see cref="ToolsServices.MainThread"/> is drained. It gets the first address found, or none when the
    /// lookup found nothing. A lookup that fails outright logs a warning and calls back with none, so a script
    /// is never left waiting.
    /// </summary>
    public static void GetIpAddress(string host, Action<IPAddress?>? callback)
    {
        ArgumentNullException.ThrowIfNull(host);
        if (IPAddress.TryParse(host, out var literal))
        {
            callback?.Invoke(literal);
            return;
        }

        var post = ToolsServices.CaptureMainThreadPoster();
        Task<IPAddress[]> lookup;
        try
        {
            lookup = Dns.GetHostAddressesAsync(host);
        }
        catch (Exception failure) when (failure is ArgumentException or SocketException)
        {
            lookup = Task.FromException<IPAddress[]>(failure);
        }

        lookup.ContinueWith(
            done => post(() => CompleteLookup(host, done, callback)),
            CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously,
            TaskScheduler.Default);
    }

    /// <summary>Does nothing: the desktop has no vibration motor.</summary>
    public static void HandheldVibrate()
    {
    }

    private static void CompleteLookup(string host, Task<IPAddress[]> lookup, Action<IPAddress?>? callback)
    {
        IPAddress? first = null;
        if (lookup.IsCompletedSuccessfully)
        {
            var addresses = lookup.GetAwaiter().GetResult();
            first = addresses.Length > 0 ? addresses[0] : null;
        }
        else
        {
            var failure = lookup.Exception?.GetBaseException();
            Log.Warning(LookupFailedWarning, host, failure?.Message ?? "cancelled");
        }

        callback?.Invoke(first);
    }
}
